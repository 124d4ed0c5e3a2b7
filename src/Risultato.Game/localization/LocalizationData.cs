namespace Risultato.Game.Localization;

/// <summary>One parsed language file: its "items" array.</summary>
public sealed class LocalizationData
{
    public List<LocalizationItem>? items { get; set; }
}
