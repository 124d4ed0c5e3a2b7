using Risultato.Engine;

namespace Risultato.Game.Game;

/// <summary>One pack of the catalogue. Authored once (see scenesetup/CatalogueAuthoring) and never changed while the game runs.</summary>
public sealed class PackInfo
{
    /// <summary>Identity of the pack, its title's localization key and the prefix of its two level-index entries.</summary>
    public string packName = "";
    public Color color = Color.White;
    public Color colorWheel = Color.White;
    /// <summary>Filled by the scene once the pictures exist; may stay empty in tests.</summary>
    public Sprite? background;
    public List<CategoryInfo> categoryInfos = new();

    public override string ToString() => packName;
}
