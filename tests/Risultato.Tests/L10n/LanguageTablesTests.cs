/*
 * Checks the shipped language files themselves for matching keys, usable values, correct decoding
 * and a consistent voice. Read turns a file into a dictionary and fails on a byte-order mark or a
 * repeated key, so tests that load a table check those rules too. RequiredKeys gathers the keys
 * the game needs from CodeKeys, from the pack and category names, and from the bound labels of a
 * built scene. A key newly looked up by code has to be added to CodeKeys by hand to be covered.
 */
using System.Text;
using System.Text.Json.Nodes;
using Risultato.Game.Localization;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.L10n;

public class LanguageTablesTests
{
    /// <summary>Keys looked up by code rather than by a bound label.</summary>
    private static readonly string[] CodeKeys =
    {
        "tempo", "sfida", "livello", "livelli", "giocare", "nuovi livelli", "completato", "punti",
        "regole nome", "nome non valido", "nessun punteggio", "la tua posizione", "non in classifica",
        "annuncio", "guarda fino alla fine",
        "annuncio aiuti", "annuncio aiuti testo", "annuncio sfida", "annuncio sfida testo", "annuncio classifica",
        "annuncio classifica testo", "annuncio anteprima", "annuncio anteprima testo", "annuncio premio", "annuncio premio testo",
    };

    private static Dictionary<string, string> Read(string fileName)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(LanguageRig.ShippedAssets, fileName));
        // Decoded as Latin-1, the mark would become three stray characters before the JSON. The
        // length test keeps very short files from being indexed past their end.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, fileName + " starts with a byte-order mark");
        // Latin-1 turns each byte into one character: 0xE9 becomes é, while a UTF-8 é would arrive
        // as two characters.
        var items = JsonNode.Parse(Encoding.Latin1.GetString(bytes))!["items"]!.AsArray();
        var table = new Dictionary<string, string>();
        foreach (var item in items)
        {
            string key = (string)item!["key"]!;
            // TryAdd refuses a second entry, where plain assignment would silently let the later
            // one win.
            Assert.True(table.TryAdd(key, (string)item["value"]!), $"{fileName} repeats the key '{key}'");
        }
        return table;
    }

    private static HashSet<string> RequiredKeys()
    {
        var keys = new HashSet<string>(CodeKeys);
        foreach (var pack in CatalogueAuthoring.Packs)
        {
            // The names of packs and categories are themselves keys, so a new pack or category
            // needs an entry in the tables.
            keys.Add(pack.packName);
            foreach (var category in pack.categories) keys.Add(category.displayName);
        }
        using var host = SceneProbe.Host();
        host.Step();
        foreach (var label in SceneProbe.All<LocalizedText>(host.Scene)) keys.Add(label.key);
        return keys;
    }

    [Fact]
    public void EveryTableHoldsTheSameKeysAndEveryKeyTheGameUses()
    {
        var required = RequiredKeys();
        var english = Read(Languages.English.FileName);
        foreach (var language in Languages.All)
        {
            var table = Read(language.FileName);
            // Both sides are sorted because the comparison is by sequence; the order of entries in
            // a file does not matter.
            Assert.Equal(english.Keys.Order(), table.Keys.Order());
            // Checked separately from the comparison with English, since all the tables could
            // agree and still lack the same key.
            var missing = required.Where(k => !table.ContainsKey(k)).Order().ToList();
            Assert.True(missing.Count == 0, $"{language.FileName} lacks " + string.Join(", ", missing.Select(k => "'" + k + "'")));
            foreach (var (key, value) in table)
            {
                Assert.False(string.IsNullOrWhiteSpace(value), $"{language.FileName}: '{key}' is empty");
                // Letters written as UTF-8 and read back as Latin-1 show up as Ã or Â pairs.
                Assert.DoesNotContain('Ã', value);
                Assert.DoesNotContain('Â', value);
            }
            // Both values are looked up by code, and their endings matter: "tempo" must keep its
            // trailing space and "livello" must have none, so the files must not be trimmed.
            Assert.EndsWith(" ", table["tempo"]);
            Assert.False(table["livello"].EndsWith(' '));
        }
    }

    [Fact]
    public void EachTableSpeaksItsOwnLanguage()
    {
        // The key checks would pass even if one table were a copy of another; these samples would
        // not. The accented ones also confirm the decoding.
        Assert.Equal("Einstellungen", Read("localizedText_de.json")["impostazioni"]);
        Assert.Equal("Réglages", Read("localizedText_fr.json")["impostazioni"]);
        Assert.Equal("Schließen", Read("localizedText_de.json")["chiudi"]);
        Assert.Equal("Fácil", Read("localizedText_es.json")["facile"]);
        Assert.Equal("Tempo ", Read("localizedText_it.json")["tempo"]);
    }

    [Fact]
    public void TheFrenchTableSpeaksToThePlayerAsTu()
    {
        // The game says "tu" everywhere; a "vous" imperative or possessive reads as another voice.
        var vous = new System.Text.RegularExpressions.Regex(@"\b(vous|votre|vos|\w+(?<!ass|ch)ez)\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        // The pattern catches vous, votre, vos and words ending in "ez" such as "jouez", in upper
        // or lower case. Its lookbehind lets "assez" and "chez" pass.
        var found = Read("localizedText_fr.json").Where(e => vous.IsMatch(e.Value)).Select(e => e.Key + ": " + e.Value).ToList();
        Assert.True(found.Count == 0, string.Join("; ", found));
    }

    [Fact]
    public void ThePrivacyCardNamesEverythingAnOnlineBoardReceives()
    {
        // The levels completed (answers and times), the timed runs' points and the daily puzzle's times all go to the server.
        foreach (var language in Languages.All)
        {
            var table = Read(language.FileName);
            string text = table["privacy server"];
            // The card must use the table's own names for the daily puzzle and the challenge, so
            // renaming either means updating the card as well. Case is ignored because a name may
            // stand in mid-sentence.
            Assert.Contains(table["sfida del giorno"], text, StringComparison.OrdinalIgnoreCase);
            Assert.Contains(table["sfida"], text, StringComparison.OrdinalIgnoreCase);
        }
    }
}
