namespace Risultato.Game.Seams;

/// <summary>How a read of a player's file went.</summary>
public enum DataFileState
{
    /// <summary>There is no such file: a first run.</summary>
    Missing,

    /// <summary>The text was read; its owner still checks that it makes sense.</summary>
    Read,

    /// <summary>Something that is not one of the game's files is in its place (not a regular file, far too large): keep it aside.</summary>
    Refused,

    /// <summary>The file is there but could not be read (permissions, the disk): the reason is logged.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="IDataFileStore.Read"/>: the text when <see cref="State"/> is Read, else why not.</summary>
public readonly record struct DataFileText(DataFileState State, string Text, string Problem);

/// <summary>What tells that somebody else wrote a file since it was last read or written (its length and last write).</summary>
public readonly record struct DataFileStamp(long Length, long Ticks);

/// <summary>
/// Where the player's files live (the save, the profiles, the leaderboards, the window's placement) and the
/// one rule for all of them: every write is crash-safe (a new temporary file beside the file, forced to
/// the disk, renamed over it, or an append forced to the disk that the file's reader replays and whose torn
/// end it passes over), and a damaged file is kept aside under a new name
/// (&lt;name&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;.&lt;extension&gt;) and logged, never overwritten.
/// Files are named by their plain file name ("leaderboard.json"). The game reaches the player's files only
/// through this store: it names no folder and opens no file itself.
/// </summary>
public interface IDataFileStore
{
    /// <summary>Where the files are, for the player and for messages (a folder on the desktop).</summary>
    string Location { get; }

    /// <summary>Where the named file is, for messages.</summary>
    string PathOf(string name);

    DataFileText Read(string name);

    /// <summary>Replaces the file's content crash-safely; false (logged) when the disk refused, the previous file kept.</summary>
    bool Write(string name, string content);

    /// <summary>As <see cref="Write"/>, for a file that holds a secret: only the player's own user may read it.</summary>
    bool WritePrivate(string name, string content);

    /// <summary>
    /// Adds <paramref name="content"/> to the end of the file as it is and forces it to the disk: a change to a
    /// file that its reader replays. False when there is no such regular file (never through a link) or the disk
    /// refused; the caller then writes the file whole. An append cut short leaves the earlier content whole, with
    /// a torn end its reader must pass over.
    /// </summary>
    bool Append(string name, string content) => false;

    /// <summary>The file's stamp now, or null when there is none: a change means somebody else wrote it.</summary>
    DataFileStamp? StampOf(string name);

    /// <summary>Moves a damaged file aside and logs why; the path it was moved to, or null (logged) when it would not move.</summary>
    string? KeepAside(string name, string why);
}

/// <summary>
/// The player's files in memory: for a front end without a disk of its own, and for tests. Every rule of the
/// store holds (a damaged file kept aside under a new name, a refused write keeps the old text) except that
/// nothing outlives the process.
/// </summary>
public sealed class MemoryDataFileStore : IDataFileStore
{
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> versions = new(StringComparer.Ordinal);
    private readonly HashSet<string> secret = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private long version;

    public string Location => "memory";

    /// <summary>The names of the files held now, in no order.</summary>
    public IReadOnlyCollection<string> Names { get { lock (gate) return files.Keys.ToArray(); } }

    /// <summary>The names written with <see cref="WritePrivate"/>.</summary>
    public bool IsPrivate(string name) { lock (gate) return secret.Contains(name); }

    /// <summary>The text of a file, or null.</summary>
    public string? TextOf(string name) { lock (gate) return files.GetValueOrDefault(name); }

    public string PathOf(string name) => "memory:" + name;

    public DataFileText Read(string name)
    {
        lock (gate)
            return files.TryGetValue(name, out var text)
                ? new DataFileText(DataFileState.Read, text, "")
                : new DataFileText(DataFileState.Missing, "", "");
    }

    public bool Write(string name, string content) => Put(name, content, false);

    public bool WritePrivate(string name, string content) => Put(name, content, true);

    public bool Append(string name, string content)
    {
        lock (gate)
        {
            if (!files.TryGetValue(name, out var text)) return false;
            files[name] = text + content;
            versions[name] = ++version;
            return true;
        }
    }

    private bool Put(string name, string content, bool owner)
    {
        lock (gate)
        {
            files[name] = content;
            versions[name] = ++version;
            if (owner) secret.Add(name); else secret.Remove(name);
            return true;
        }
    }

    public DataFileStamp? StampOf(string name)
    {
        lock (gate) return files.TryGetValue(name, out var text) ? new DataFileStamp(text.Length, versions[name]) : null;
    }

    public string? KeepAside(string name, string why)
    {
        lock (gate)
        {
            if (!files.Remove(name, out var text)) return null;
            string stem = Path.GetFileNameWithoutExtension(name), extension = Path.GetExtension(name);
            string target = $"{stem}.corrupt-{version}{extension}";
            for (int n = 1; files.ContainsKey(target); n++) target = $"{stem}.corrupt-{version}-{n}{extension}";
            files[target] = text;
            versions[target] = ++version;
            versions.Remove(name);
            return target;
        }
    }
}
