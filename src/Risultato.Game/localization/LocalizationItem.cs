namespace Risultato.Game.Localization;

/// <summary>One entry of a language file: the key the game looks up and the text shown for it.</summary>
public sealed class LocalizationItem
{
    public string key { get; set; } = "";
    public string value { get; set; } = "";
}
