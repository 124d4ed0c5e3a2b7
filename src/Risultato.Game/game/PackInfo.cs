using Risultato.Engine;

namespace Risultato.Game.Game;

/// <summary>One pack of the catalogue. Authored once (see scenesetup/CatalogueAuthoring) and never changed while the game runs.</summary>
public sealed class PackInfo
{
    /// <summary>Identity of the pack, its title's localization key and the prefix of its two level-index entries.</summary>
    public string packName = "";
    public Color color = Color.White;
    public Color colorWheel = Color.White;
    private Sprite? background;

    /// <summary>
    /// The pack's picture, made the first time it is asked for by <see cref="BackgroundSource"/> (a first start paints
    /// it then, a later one reads it from the cache), or set directly; null when neither was given, as in some tests.
    /// </summary>
    public Sprite? Background
    {
        get => background ??= BackgroundSource?.Invoke();
        set => background = value;
    }

    /// <summary>Makes <see cref="Background"/> on first need; set by the scene.</summary>
    public Func<Sprite>? BackgroundSource { get; set; }
    public List<CategoryInfo> categoryInfos = new();

    public override string ToString() => packName;
}
