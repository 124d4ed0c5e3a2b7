using System.Globalization;

namespace Risultato.Game.Localization;

/// <summary>One of the five languages: its table file, its selector name, its selector label and its number culture.</summary>
public sealed record Language(string FileName, string SelectorName, int LabelPosition, string DeviceCode, string OwnName, CultureInfo Culture);

/// <summary>The five languages the game ships, and the lookups that turn names and device codes into one of them.</summary>
public static class Languages
{
    public static readonly Language Italian = new("localizedText_it.json", "Italiano", 1, "it", "Italiano", CultureInfo.GetCultureInfo("it-IT"));
    public static readonly Language English = new("localizedText_en.json", "Inglese", 2, "en", "English", CultureInfo.GetCultureInfo("en-US"));
    public static readonly Language French = new("localizedText_fr.json", "Francese", 3, "fr", "Français", CultureInfo.GetCultureInfo("fr-FR"));
    public static readonly Language Spanish = new("localizedText_es.json", "Spagnolo", 4, "es", "Español", CultureInfo.GetCultureInfo("es-ES"));
    public static readonly Language German = new("localizedText_de.json", "Tedesco", 5, "de", "Deutsch", CultureInfo.GetCultureInfo("de-DE"));

    /// <summary>In selector order (label positions 1 to 5).</summary>
    public static readonly Language[] All = { Italian, English, French, Spanish, German };

    /// <summary>The language named by its selector name or its table file name (exact match), or null.</summary>
    public static Language? Find(string? name)
    {
        if (name == null) return null;
        foreach (var language in All)
            if (name == language.SelectorName || name == language.FileName) return language;
        return null;
    }

    /// <summary>The language whose table file is <paramref name="fileName"/>, English for anything else.</summary>
    public static Language ByFileName(string? fileName)
    {
        foreach (var language in All)
            if (fileName == language.FileName) return language;
        return English;
    }

    /// <summary>The first-run choice for a device language ("de", "de-DE", "DE_at"...): English unless it is one of the other four.</summary>
    public static Language ForDevice(string? deviceLanguage)
    {
        if (!string.IsNullOrEmpty(deviceLanguage) && deviceLanguage.Length >= 2)
        {
            var code = deviceLanguage.AsSpan(0, 2);
            foreach (var language in All)
                if (code.Equals(language.DeviceCode, StringComparison.OrdinalIgnoreCase)) return language;
        }
        return English;
    }
}
