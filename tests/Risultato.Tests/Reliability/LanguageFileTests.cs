/*
 * Checks how LocalizationManager copes with language files placed in a private asset directory.
 * Tests write bytes through LanguageRig, call Start to build the scene and load the language, then
 * read values back through the manager. Some then overwrite the file and call LoadSetLanguage to
 * load it a second time. Start must run before Manager or Log is used, and disposing the rig
 * deletes its directory.
 */
using System.Text;
using CsCheck;
using Risultato.Game.Localization;

namespace Risultato.Tests.Reliability;

/// <summary>Language files that are missing, damaged or odd: the game logs, keeps a table, and never throws.</summary>
public sealed class LanguageFileTests : IDisposable
{
    private const string English = "localizedText_en.json";
    private readonly LanguageRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Maps each char up to U+00FF to one byte, which is how the loader reads a file without a
    /// byte-order mark.
    /// </summary>
    private static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);

    private static byte[] Table(string key, string value) => Latin1($"{{\"items\":[{{\"key\":\"{key}\",\"value\":\"{value}\"}}]}}");

    [Fact]
    public void MissingFileLogsAndLeavesAnEmptyTable()
    {
        rig.Start();
        // Loaded when the scene wakes and again when it starts: one fault, one error.
        Assert.Single(rig.Log.Errors, e => e == "Cannot find file! named" + English);
        Assert.Equal("", rig.Manager.GetLocalizedValue("tempo"));
        Assert.False(rig.Manager.GetIsReady());
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "truncated", Latin1("{\"items\":[{\"key\":\"tempo\",\"val") },
        { "not JSON", Latin1("tempo = Time") },
        { "items of the wrong type", Latin1("{\"items\":\"tempo\"}") },
        { "value of the wrong type", Latin1("{\"items\":[{\"key\":\"tempo\",\"value\":7}]}") },
        { "no items", Latin1("{\"other\":[]}") },
        { "broken surrogate escape", Latin1("{\"items\":[{\"key\":\"tempo\",\"value\":\"\\ud800\"}]}") },
        { "empty file", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableFileKeepsTheTableAlreadyShown(string what, byte[] bytes)
    {
        // A good load comes first so that there is a table to keep; the bad bytes then replace the
        // same file.
        rig.WriteAsset(English, Table("tempo", "Time"));
        rig.Start();
        Assert.Equal("Time", rig.Manager.GetLocalizedValue("tempo"));

        rig.WriteAsset(English, bytes);
        rig.Manager.LoadSetLanguage(English);
        Assert.True(rig.Log.Errors.Count == 1, what + ": " + string.Join(" | ", rig.Log.Errors));
        Assert.Equal("Time", rig.Manager.GetLocalizedValue("tempo"));
    }

    [Theory]
    [InlineData("{\"items\":[{\"key\":\"tempo\",\"value\":\"A\"},{\"key\":\"tempo\",\"value\":\"B\"}]}", "B")] // repeated key: the last wins
    [InlineData("{\"items\":[null,{\"value\":\"x\"},{\"key\":\"tempo\"},{\"key\":\"punti\",\"value\":\"P\"}]}", "")] // holes are skipped
    public void OddButReadableFilesLoad(string json, string tempo)
    {
        // In the second text tempo has a key but no value: the lookup gives an empty string, and
        // the load still counts as ready with no error.
        rig.WriteAsset(English, Latin1(json));
        rig.Start();
        Assert.Empty(rig.Log.Errors);
        Assert.True(rig.Manager.GetIsReady());
        Assert.Equal(tempo, rig.Manager.GetLocalizedValue("tempo"));
    }

    [Fact]
    public void UtfEightFileShowsItsBytesAsLatinOne()
    {
        // the files are Latin-1; one saved as UTF-8 by mistake shows two letters for each accented one
        rig.WriteAsset(English, Encoding.UTF8.GetBytes("{\"items\":[{\"key\":\"livello\",\"value\":\"è\"}]}"));
        rig.Start();
        // In UTF-8 è is the two bytes C3 A8, which Latin-1 reads as Ã and ¨.
        Assert.Equal("Ã¨", rig.Manager.GetLocalizedValue("livello"));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void FileWithAByteOrderMarkIsReadInItsOwnEncoding()
    {
        // GetBytes does not write a byte-order mark, so the preamble, FF FE for little-endian
        // UTF-16, is put in front by hand.
        byte[] utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"items\":[{\"key\":\"livello\",\"value\":\"è\"}]}")).ToArray();
        rig.WriteAsset(English, utf16);
        rig.Start();
        Assert.Equal("è", rig.Manager.GetLocalizedValue("livello"));

        // Without its EF BB BF mark this file would show two letters for à, as in the test above.
        byte[] utf8 = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"items\":[{\"key\":\"livello\",\"value\":\"à\"}]}")).ToArray();
        rig.WriteAsset(English, utf8);
        rig.Manager.LoadSetLanguage(English);
        Assert.Equal("à", rig.Manager.GetLocalizedValue("livello"));
        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [InlineData("../outside/localizedText_it.json")]
    [InlineData("/etc/passwd")]
    [InlineData("localizedText_it.json/../../outside/localizedText_it.json")]
    public void SavedLanguageNamingAnotherPathLoadsEnglishFromTheAssets(string saved)
    {
        // A readable table really exists outside the assets, where both relative names lead. A
        // loader that followed them would show STOLEN, not merely miss a file.
        string outside = Path.Combine(rig.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "localizedText_it.json"), Table("tempo", "STOLEN"));
        rig.WriteAsset(English, Table("tempo", "Time"));
        rig.WriteSave($"{{\"language\":{{\"language\":\"{saved}\"}}}}");
        // The device language is Italian, yet a refused name must still end in English.
        rig.Start("it");
        Assert.Equal(English, rig.Manager.settingLanguage);
        Assert.Equal("Time", rig.Manager.GetLocalizedValue("tempo"));
    }

    [Fact]
    public void AnyBytesNeverThrowOutOfTheLoader()
    {
        rig.WriteAsset(English, Table("tempo", "Time"));
        rig.Start();
        // Weighted 5 to 2 towards characters that occur in JSON, all of them ASCII, so the cast to
        // byte loses nothing.
        var jsonish = Gen.Frequency(
            (2, Gen.Byte),
            (5, Gen.Char["{}[]\":,0123456789 truefalsnl\\ukeyvaluitms"].Select(c => (byte)c)));
        var table = Table("tempo", "Time");
        // Overwrites one to six bytes of a valid table in place, so its length stays the same.
        // Each sample edits a clone, because the table array is shared.
        var damaged = Gen.Select(Gen.Int[0, table.Length - 1], jsonish).Array[1, 6].Select(edits =>
        {
            var bytes = (byte[])table.Clone();
            foreach (var (at, b) in edits) bytes[at] = b;
            return bytes;
        });
        Gen.OneOf(jsonish.Array[0, 200], damaged).Sample(bytes =>
        {
            // The samples share one file and one manager, which is why they run on a single
            // thread.
            rig.WriteAsset(English, bytes);
            rig.Manager.LoadSetLanguage(English);
            rig.Manager.GetLocalizedValue("tempo");
        }, iter: 2_000, threads: 1);
    }
}
