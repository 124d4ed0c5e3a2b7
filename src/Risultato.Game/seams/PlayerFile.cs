using Risultato.Engine;

namespace Risultato.Game.Seams;

/// <summary>
/// One of the player's files in the data-file store, read once and written whole: a missing file starts
/// from nothing; a damaged one (<paramref name="parse"/> throws, or the store refuses what is in its place)
/// is kept aside under a new name and logged, and the game starts from nothing. When a damaged file could
/// not be moved, or the file could not be read at all, the run never writes over it. A file that holds a
/// secret (<paramref name="ownerOnly"/>) is written so that only the player's own user may read it.
/// </summary>
public sealed class PlayerFile(IDataFileStore files, string name, ILog log, bool ownerOnly = false)
{
    public string Name { get; } = name;

    /// <summary>The full path, for messages.</summary>
    public string Path => files.PathOf(Name);

    /// <summary>False once this run must leave the file on disk alone.</summary>
    public bool Writable { get; private set; } = true;

    /// <summary>The parsed file, or null to start from nothing. <paramref name="parse"/> throws on a file that is not the game's.</summary>
    public T? Read<T>(Func<string, T?> parse) where T : class
    {
        var read = files.Read(Name);
        switch (read.State)
        {
            case DataFileState.Missing:
                return null;
            case DataFileState.Unreadable:
                Writable = false;
                return null;
            case DataFileState.Refused:
                KeepAside(read.Problem);
                return null;
        }
        string? problem;
        try
        {
            var parsed = parse(read.Text);
            if (parsed != null) return parsed;
            problem = "it holds no data";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        KeepAside(problem);
        return null;
    }

    /// <summary>Replaces the file crash-safely; false (logged) when the disk refused or the file must be left alone.</summary>
    public bool Write(string content)
    {
        if (!Writable)
        {
            log.Warning($"[DataFiles] {Path} is left as it was this run; the change is not written");
            return false;
        }
        return ownerOnly ? files.WritePrivate(Name, content) : files.Write(Name, content);
    }

    /// <summary>Adds to the end of the file, forced to the disk; false when it must be left alone, is not there or the disk refused (then write it whole).</summary>
    public bool Append(string content) => Writable && files.Append(Name, content);

    private void KeepAside(string why)
    {
        if (files.KeepAside(Name, why) == null) Writable = false;
    }
}
