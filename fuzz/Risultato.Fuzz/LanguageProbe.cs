using Risultato.Engine;

namespace Risultato.Fuzz;

/// <summary>The language file reader; filled in when the localization code lands.</summary>
public static class LanguageProbe
{
    public static void Read(byte[] data, ILog log) { }
}
