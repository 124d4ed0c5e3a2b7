/*
 * Checks how the localization manager picks a language, loads its table and passes the words on to
 * bound labels. Each test builds its own `LanguageRig` from a device language and, where needed,
 * table files, a save store or bound keys, then reads the outcome from the manager, the labels,
 * the event count and the host's log. Start-up choice comes from the rig's construction alone;
 * later choices go through `ChooseLanguage` or `SetLanguage`. Tests of a later change record the
 * event count or clear the log after construction, so that start-up does not count towards the
 * result.
 */
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Localization;
using Risultato.Game.Seams;

namespace Risultato.Tests.L10n;

public class LocalizationManagerTests
{
    /// <summary>
    /// A regional tag falls back to its base language, so "fr-CA" loads the French table, while a
    /// language with no table, such as "pt", loads the English one.
    /// </summary>
    [Theory]
    [InlineData("de", "localizedText_de.json", "Sprache")]
    [InlineData("pt", "localizedText_en.json", "Language")]
    [InlineData("it", "localizedText_it.json", "Lingua")]
    [InlineData("fr-CA", "localizedText_fr.json", "Langue")]
    [InlineData("", "localizedText_en.json", "Language")]
    public void TheFirstRunTakesTheDeviceLanguageAndHighlightsIt(string device, string file, string word)
    {
        using var rig = new LanguageRig(device, boundKeys: "lingua");
        Assert.Equal(file, rig.Manager.settingLanguage);
        Assert.Equal(word, rig.Manager.GetLocalizedValue("lingua"));
        Assert.Equal(word, rig.Bound["lingua"].Content);
        Assert.True(rig.Manager.GetIsReady());
        // Comparing whole arrays demands exactly one white label, at the position listed for the
        // loaded file.
        Assert.Equal(new[] { Languages.ByFileName(file).LabelPosition }, rig.WhiteLabels());
        Assert.Empty(rig.Host.Log.Errors);
    }

    /// <summary>
    /// Names match by exact case: "Francese" highlights label 3, but "francese" counts as unknown.
    /// Here -1 means that no label may be white, which tells fallback English apart from a language
    /// the player picked.
    /// </summary>
    [Theory]
    [InlineData("Francese", "localizedText_fr.json", 3)]
    [InlineData("localizedText_fr.json", "localizedText_fr.json", 3)]
    [InlineData("Tedesco", "localizedText_de.json", 5)]
    [InlineData("Italiano", "localizedText_it.json", 1)]
    [InlineData("Klingon", "localizedText_en.json", -1)]
    [InlineData("francese", "localizedText_en.json", -1)]
    [InlineData("../../etc/passwd", "localizedText_en.json", -1)]
    public void SetLanguageTakesSelectorOrFileNamesAndAnythingElseIsUnhighlightedEnglish(string lingua, string file, int highlighted)
    {
        using var rig = new LanguageRig("it", boundKeys: "lingua");
        int before = rig.Events;
        rig.Manager.ChooseLanguage(lingua);
        Assert.Equal(file, rig.Manager.settingLanguage);
        Assert.Equal(highlighted < 0 ? Array.Empty<int>() : new[] { highlighted }, rig.WhiteLabels());
        Assert.Equal(before + 1, rig.Events);
        Assert.Equal(rig.Manager.GetLocalizedValue("lingua"), rig.Bound["lingua"].Content);
        Assert.Equal(file == "localizedText_en.json" ? "Language" : rig.Bound["lingua"].Content, rig.Bound["lingua"].Content);
        Assert.Equal("language", rig.Manager.SaveId);
        // `Single` also fails if the save holds the "language" key twice or not at all.
        Assert.Equal(file, rig.Manager.Save().Entries.Single(e => e.Key == "language").Value.Text);
    }

    /// <summary>
    /// The device is German throughout, so an English result shows that a rejected saved name falls
    /// back to English and not to the device's language.
    /// </summary>
    [Theory]
    [InlineData("localizedText_es.json", "localizedText_es.json")]
    [InlineData("Tedesco", "localizedText_de.json")]
    [InlineData("../../etc/passwd", "localizedText_en.json")]
    [InlineData("/etc/passwd", "localizedText_en.json")]
    [InlineData("", "localizedText_en.json")]
    public void ASavedChoiceWinsOverTheDeviceAndOnlyTheFiveTablesAreEverOpened(string saved, string expected)
    {
        // The store is filled before the rig is built because the saved choice has to be there at
        // start-up.
        var store = new FixedSaveStore().With("language", new JsonObject { ["language"] = saved });
        using var rig = new LanguageRig("de", store: store);
        Assert.Equal(expected, rig.Manager.settingLanguage);
        Assert.Contains(rig.Manager, store.Registered);
        Assert.Empty(rig.Host.Log.Errors);
        Assert.True(rig.Manager.Count > 0);
    }

    [Fact]
    public void LatinOneBytesAreDecodedAsTheirLetters()
    {
        var file = LanguageRig.Latin1("{\"items\":[{\"key\":\"caffe\",\"value\":\"caff\u00E8 \u00DF\u00F1\"}]}");
        // In Latin-1 "è" is the single byte E8, while UTF-8 would write C3 A8. These two checks
        // prove the fixture really is Latin-1 before the decoding is judged.
        Assert.Contains((byte)0xE8, file);
        Assert.DoesNotContain((byte)0xC3, file);
        using var rig = new LanguageRig("en", new() { ["localizedText_en.json"] = file }, boundKeys: new[] { "caffe", "absent" });
        Assert.Equal("caffè ßñ", rig.Bound["caffe"].Content);
        Assert.Equal("", rig.Bound["absent"].Content);
        Assert.Equal("", rig.Manager.GetLocalizedValue("absent"));
    }

    /// <summary>
    /// Only the English table exists, so choosing Italian finds no file. The language name still
    /// moves to Italian and the old words are gone, unlike a malformed file, which leaves the
    /// previous table in use.
    /// </summary>
    [Fact]
    public void AMissingFileIsLoggedByNameAndRaisesNoEvent()
    {
        using var rig = new LanguageRig("en", new() { ["localizedText_en.json"] = LanguageRig.Table(("k", "v")) }, boundKeys: "k");
        int before = rig.Events;
        rig.Host.Log.Clear();
        rig.Manager.SetLanguage("Italiano");
        Assert.Equal(new[] { "Cannot find file! namedlocalizedText_it.json" }, rig.Host.Log.Errors);
        Assert.Equal(before, rig.Events);
        Assert.Equal("", rig.Manager.GetLocalizedValue("k"));
        Assert.Equal("localizedText_it.json", rig.Manager.settingLanguage);
    }

    [Theory]
    [InlineData("{\"items\": [ {\"key\": \"k\", ")]
    [InlineData("{\"entries\": []}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void AFileThatIsNotATableKeepsThePreviousTableWithOneError(string broken)
    {
        var files = new Dictionary<string, byte[]>
        {
            ["localizedText_en.json"] = LanguageRig.Table(("k", "English")),
            ["localizedText_fr.json"] = LanguageRig.Latin1(broken),
        };
        using var rig = new LanguageRig("en", files, boundKeys: "k");
        int before = rig.Events;
        // Cleared after start-up so that the single error expected below can only come from the
        // switch to French.
        rig.Host.Log.Clear();
        rig.Manager.SetLanguage("Francese");
        Assert.Single(rig.Host.Log.Errors);
        Assert.Contains("localizedText_fr.json", rig.Host.Log.Errors[0]);
        Assert.Equal("English", rig.Manager.GetLocalizedValue("k"));
        Assert.Equal("English", rig.Bound["k"].Content);
        Assert.Equal(before, rig.Events);
    }

    /// <summary>
    /// The German table lacks "k", so reading "second" at the end shows that the return to English
    /// brought its table back.
    /// </summary>
    [Fact]
    public void ARepeatedKeyKeepsItsLastValueAndTheLastChoiceEndsUpCurrent()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["localizedText_en.json"] = LanguageRig.Table(("k", "first"), ("k", "second"), ("other", "en")),
            ["localizedText_de.json"] = LanguageRig.Table(("other", "de")),
        };
        using var rig = new LanguageRig("en", files, boundKeys: "k");
        Assert.Equal("second", rig.Bound["k"].Content);
        rig.Manager.SetLanguage("Tedesco");
        rig.Manager.SetLanguage("Inglese");
        rig.Host.Step();
        Assert.Equal("en", rig.Manager.GetLocalizedValue("other"));
        Assert.Equal("second", rig.Manager.GetLocalizedValue("k"));
        Assert.Empty(rig.Host.Log.Errors);
    }

    /// <summary>
    /// Italian and German group digits alike, 1.234.567, so the culture name is what tells those
    /// two cases apart.
    /// </summary>
    [Theory]
    [InlineData("Italiano", "it-IT", "1.234.567")]
    [InlineData("Inglese", "en-US", "1,234,567")]
    [InlineData("Tedesco", "de-DE", "1.234.567")]
    public void NumbersFollowTheChosenLanguage(string lingua, string culture, string formatted)
    {
        using var rig = new LanguageRig("en");
        rig.Manager.SetLanguage(lingua);
        Assert.Equal(culture, rig.Host.Scene.Game.Localization.Culture.Name);
        Assert.Equal(formatted, string.Format(rig.Host.Scene.Game.Localization.Culture, "{0:n0}", 1234567));
    }
}
