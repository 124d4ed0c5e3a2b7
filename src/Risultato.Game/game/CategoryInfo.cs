namespace Risultato.Game.Game;

/// <summary>One category of a pack: authored, except <see cref="LevelDatas"/>, which the catalogue builds once at start-up.</summary>
public sealed class CategoryInfo
{
    /// <summary>Localization key of the title; in "avanzato" also selects the wheel's extra difficulty.</summary>
    public string displayName = "";
    /// <summary>Coins for completing the category, before the controller's multiplier.</summary>
    public int coinsAwarded;
    public TextResource? levelFiles;

    /// <summary>One record per quiz of the level file, in file order. Empty until the catalogue is built.</summary>
    public List<LevelData> LevelDatas { get; set; } = new();

    public override string ToString() => displayName;
}
