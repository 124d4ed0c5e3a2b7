namespace Risultato.Game.Art;

/// <summary>Named binary sections to read back (a start-up cache file on the desktop), safe to read from several threads.</summary>
public interface ISectionReader
{
    /// <summary>Where the sections are, for messages.</summary>
    string Path { get; }

    /// <summary>The length of a section, or -1 when there is none of that name.</summary>
    long LengthOf(string name);

    /// <summary>Reads a whole section into <paramref name="into"/>, which must be exactly its length; false when it is not.</summary>
    bool TryRead(string name, Span<byte> into);

    /// <summary>A whole section as a new array, or null when there is none of that name.</summary>
    byte[]? ReadBytes(string name);
}

/// <summary>Named binary sections being written, each name once.</summary>
public interface ISectionWriter
{
    void Add(string name, ReadOnlySpan<byte> data);
}
