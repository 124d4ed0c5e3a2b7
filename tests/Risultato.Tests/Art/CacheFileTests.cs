/*
 * Checks that CacheFile gives back the sections it was given, and that it refuses a file with
 * another key or a damaged layout. Most tests start from WriteSample, which writes three sections
 * and commits them, and then reopen or alter that file. A writer has to be committed before its
 * content replaces what is at the path; disposing it alone leaves the old file. Open answers with
 * null when it cannot give a file, and its problem text tells damage from mere absence.
 */
using Risultato.Files;
using Risultato.Game.Art;

namespace Risultato.Tests.Art;

public class CacheFileTests : IDisposable
{
    private const string Key = "Risultato test build 1";
    /// <summary>
    /// xUnit makes a new instance for each test, so each one works in a directory of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-cache-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The constructor does not make the folder "c", so writing here also needs CacheFile.Create to
    /// make missing folders. The folder holds nothing else, which lets the tests spot a leftover
    /// temporary file by counting.
    /// </summary>
    private string FilePath => Path.Combine(dir, "c", "test.cache");

    public CacheFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. The length is beyond
    /// 65535, so it would not fit a 16-bit field.
    /// </summary>
    private static readonly byte[] Big = Enumerable.Range(0, 70000).Select(i => (byte)(i * 7)).ToArray();

    private void WriteSample(string key = Key)
    {
        using var w = CacheFile.Create(FilePath, key);
        w.Add("small", new byte[] { 1, 2, 3 });
        w.Add("empty", ReadOnlySpan<byte>.Empty);
        w.Add("big/é", Big);
        w.Commit();
    }

    [Fact]
    public void SectionsReadBackAsWrittenAndNoTemporaryFileStays()
    {
        WriteSample();
        using var f = CacheFile.Open(FilePath, Key, out string? problem);
        Assert.Null(problem);
        Assert.NotNull(f);
        Assert.Equal(new byte[] { 1, 2, 3 }, f!.ReadBytes("small"));
        Assert.Equal(Array.Empty<byte>(), f.ReadBytes("empty"));
        Assert.Equal(Big, f.ReadBytes("big/é"));
        Assert.Equal(-1, f.LengthOf("missing"));
        Assert.Null(f.ReadBytes("missing"));
        Assert.False(f.TryRead("small", new byte[2]));    // the length must match
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void NoFileIsNoProblem()
    {
        // A missing file is the normal first start: null as for a damaged one, but without a
        // problem text.
        Assert.Null(CacheFile.Open(FilePath, Key, out string? problem));
        Assert.Null(problem);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "another key", "another build" },
        { "cut short by one byte", "damaged" },
        { "cut in half", "damaged" },
        { "one byte more", "damaged" },
        { "empty", "damaged" },
        { "not a cache file", "damaged" },
        { "table offset past the end", "damaged" },
        { "section longer than the file", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void AFileThatCannotBeTrustedIsNotOpened(string damage, string said)
    {
        // This case has no branch in the switch: the file stays intact and only its key differs
        // from the one it is opened with.
        WriteSample(damage == "another key" ? "Risultato test build 2" : Key);
        var bytes = File.ReadAllBytes(FilePath);
        // The table's offset is the eight bytes that begin 20 bytes before the end. It is read
        // before the switch, while the file is still whole.
        long tableAt = BitConverter.ToInt64(bytes, bytes.Length - 20);
        switch (damage)
        {
            case "cut short by one byte": bytes = bytes[..^1]; break;
            case "cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
            case "one byte more": bytes = [.. bytes, 0]; break;
            case "empty": bytes = []; break;
            case "not a cache file": bytes = "{\"save\": {}}"u8.ToArray(); break;
            // The file's own length is the first offset that lies outside it.
            case "table offset past the end": BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 20), (long)bytes.Length); break;
            // The 2 + 5 + 8 bytes skipped hold only while "small" is the first section WriteSample
            // adds; another first name moves the length field.
            case "section longer than the file":
                // The first table entry ("small"): name length, name, offset, then its length.
                BitConverter.TryWriteBytes(bytes.AsSpan((int)tableAt + 2 + 5 + 8), 1L << 40);
                break;
        }
        File.WriteAllBytes(FilePath, bytes);

        Assert.Null(CacheFile.Open(FilePath, Key, out string? problem));
        Assert.Contains(said, problem);
    }

    [Fact]
    public void AWriteThatDoesNotFinishLeavesTheOldFile()
    {
        WriteSample();
        var before = File.ReadAllBytes(FilePath);
        using (var w = CacheFile.Create(FilePath, Key))
        {
            w.Add("small", new byte[] { 9, 9, 9 });
            // No commit: the writer stops here, as if the game had been closed meanwhile.
        }
        // The block above has ended, so the writer is already disposed and must have removed its
        // temporary file as well.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
        using var f = CacheFile.Open(FilePath, Key, out _);
        Assert.Equal(new byte[] { 1, 2, 3 }, f!.ReadBytes("small"));
    }

    [Fact]
    public void ASecondSectionOfTheSameNameIsRefused()
    {
        using var w = CacheFile.Create(FilePath, Key);
        w.Add("a", new byte[] { 1 });
        Assert.Throws<ArgumentException>(() => w.Add("a", new byte[] { 2 }));
    }
}
