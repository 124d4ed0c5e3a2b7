using System.Text;
using Risultato.Game.Art;

namespace Risultato.Files;

/// <summary>
/// A file of named binary sections that start-up keeps so it need not redo work (painted pictures,
/// rasterised fonts), valid only for the <c>key</c> it was written with (the game's build).
/// Layout: "RSCACHE1", key (u16 length + UTF-8), the sections' bytes, the section table (per section:
/// u16 name length + UTF-8 name, i64 offset, i64 length), then i64 table offset, i32 section count and
/// "RSCEND01". A file whose key differs, or whose sizes do not add up (cut short, grown, overwritten),
/// is not opened; the caller rebuilds and writes a new one. Writes go to a temporary file that is
/// flushed to the disk and renamed over the old one, so a crash leaves the old file or the new one.
/// </summary>
public sealed class CacheFile : ISectionReader, IDisposable
{
    private static readonly byte[] Head = "RSCACHE1"u8.ToArray();
    private static readonly byte[] Tail = "RSCEND01"u8.ToArray();
    private const int TrailerBytes = 8 + 4 + 8;
    private const int MaxSections = 4096;

    private readonly FileStream stream;
    private readonly Dictionary<string, (long Offset, long Length)> sections;
    private readonly object gate = new();

    private CacheFile(string path, FileStream stream, Dictionary<string, (long, long)> sections)
    {
        Path = path; this.stream = stream; this.sections = sections;
    }

    public string Path { get; }

    public IEnumerable<string> SectionNames => sections.Keys;

    /// <summary>
    /// Opens a cache file written with <paramref name="key"/>. Null when there is none (problem null) or
    /// when it cannot be used (problem says why: another build's file, damaged, unreadable).
    /// </summary>
    public static CacheFile? Open(string path, string key, out string? problem)
    {
        problem = null;
        FileStream fs;
        try
        {
            switch (DataFiles.KindOf(path))
            {
                case DataFileKind.Missing: return null;
                // A FIFO would block the start for ever, a device would never end.
                case DataFileKind.Other: problem = "is not a regular file"; return null;
            }
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
            return null;
        }
        try
        {
            var table = ReadTable(fs, key, out problem);
            if (table != null) return new CacheFile(path, fs, table);
        }
        catch (IOException e) { problem = "unreadable: " + e.Message; }
        fs.Dispose();
        return null;
    }

    private static Dictionary<string, (long, long)>? ReadTable(FileStream fs, string key, out string? problem)
    {
        long length = fs.Length;
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        long dataStart = Head.Length + 2 + keyBytes.Length;
        if (length < dataStart + TrailerBytes) { problem = "damaged (too short)"; return null; }
        Span<byte> head = stackalloc byte[Head.Length + 2];
        fs.Position = 0;
        fs.ReadExactly(head);
        if (!head[..Head.Length].SequenceEqual(Head)) { problem = "damaged (not a cache file)"; return null; }
        int keyLength = head[Head.Length] | head[Head.Length + 1] << 8;
        if (keyLength != keyBytes.Length) { problem = "written by another build"; return null; }
        var storedKey = new byte[keyLength];
        fs.ReadExactly(storedKey);
        if (!storedKey.AsSpan().SequenceEqual(keyBytes)) { problem = "written by another build"; return null; }

        Span<byte> trailer = stackalloc byte[TrailerBytes];
        fs.Position = length - TrailerBytes;
        fs.ReadExactly(trailer);
        if (!trailer[12..].SequenceEqual(Tail)) { problem = "damaged (cut short)"; return null; }
        long tableAt = BitConverter.ToInt64(trailer[..8]);
        int count = BitConverter.ToInt32(trailer[8..12]);
        long tableEnd = length - TrailerBytes;
        if (tableAt < dataStart || tableAt > tableEnd || count < 0 || count > MaxSections) { problem = "damaged (bad table)"; return null; }
        var table = new byte[tableEnd - tableAt];
        fs.Position = tableAt;
        fs.ReadExactly(table);
        var result = new Dictionary<string, (long, long)>(count, StringComparer.Ordinal);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > table.Length) { problem = "damaged (bad table)"; return null; }
            int nameLength = table[at] | table[at + 1] << 8;
            at += 2;
            if (at + nameLength + 16 > table.Length) { problem = "damaged (bad table)"; return null; }
            string name = Encoding.UTF8.GetString(table, at, nameLength);
            at += nameLength;
            long offset = BitConverter.ToInt64(table, at), size = BitConverter.ToInt64(table, at + 8);
            at += 16;
            if (offset < dataStart || size < 0 || offset > tableAt - size || !result.TryAdd(name, (offset, size)))
            {
                problem = "damaged (bad section " + name + ")";
                return null;
            }
        }
        if (at != table.Length) { problem = "damaged (bad table)"; return null; }
        problem = null;
        return result;
    }

    /// <summary>The length of a section, or -1 when the file has none of that name.</summary>
    public long LengthOf(string name) => sections.TryGetValue(name, out var s) ? s.Length : -1;

    /// <summary>Reads a whole section into <paramref name="into"/>, which must be exactly its length; false when it is not.</summary>
    public bool TryRead(string name, Span<byte> into)
    {
        if (!sections.TryGetValue(name, out var s) || s.Length != into.Length) return false;
        // Worker threads and the window thread may read sections of one file at once.
        lock (gate)
        {
            try
            {
                stream.Position = s.Offset;
                stream.ReadExactly(into);
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { return false; }
        }
    }

    /// <summary>A whole section as a new array, or null when there is none of that name.</summary>
    public byte[]? ReadBytes(string name)
    {
        long n = LengthOf(name);
        if (n < 0 || n > Array.MaxLength) return null;
        var bytes = new byte[n];
        return TryRead(name, bytes) ? bytes : null;
    }

    public void Dispose()
    {
        lock (gate) stream.Dispose();
    }

    /// <summary>
    /// What a write to a disk that refuses it throws: an I/O error, no permission, or (a file past the
    /// size limit) an argument out of range.
    /// </summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or NotSupportedException;

    /// <summary>Starts writing a cache file: sections go to a temporary file beside it until <see cref="Writer.Commit"/>.</summary>
    public static Writer Create(string path, string key) => new(path, key);

    public sealed class Writer : ISectionWriter, IDisposable
    {
        private readonly string path, temp;
        private readonly FileStream fs;
        private readonly List<(string Name, long Offset, long Length)> written = new();
        private bool done;

        internal Writer(string path, string key)
        {
            this.path = path;
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Each write its own temporary file, created new: a file or link planted under the name is never written through.
            DataFiles.RemoveStaleTemporaries(path);
            temp = DataFiles.NewTemporaryPath(path);
            fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            byte[] keyBytes = Encoding.UTF8.GetBytes(key);
            if (keyBytes.Length > ushort.MaxValue) throw new ArgumentException("the key is too long", nameof(key));
            fs.Write(Head);
            fs.WriteByte((byte)keyBytes.Length);
            fs.WriteByte((byte)(keyBytes.Length >> 8));
            fs.Write(keyBytes);
        }

        public void Add(string name, ReadOnlySpan<byte> data)
        {
            if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("the name is too long", nameof(name));
            foreach (var w in written)
                if (w.Name == name) throw new ArgumentException("a section of this name was already written: " + name, nameof(name));
            written.Add((name, fs.Position, data.Length));
            fs.Write(data);
        }

        /// <summary>Writes the table, flushes to the disk and puts the file in place.</summary>
        public void Commit()
        {
            long tableAt = fs.Position;
            Span<byte> number = stackalloc byte[8];
            foreach (var (name, offset, length) in written)
            {
                byte[] n = Encoding.UTF8.GetBytes(name);
                fs.WriteByte((byte)n.Length);
                fs.WriteByte((byte)(n.Length >> 8));
                fs.Write(n);
                BitConverter.TryWriteBytes(number, offset); fs.Write(number);
                BitConverter.TryWriteBytes(number, length); fs.Write(number);
            }
            BitConverter.TryWriteBytes(number, tableAt); fs.Write(number);
            BitConverter.TryWriteBytes(number[..4], written.Count); fs.Write(number[..4]);
            fs.Write(Tail);
            fs.Flush(true);
            fs.Dispose();
            File.Move(temp, path, overwrite: true);
            done = true;
        }

        /// <summary>Without a commit, removes the temporary file: the old cache file stays as it was. Never throws.</summary>
        public void Dispose()
        {
            // Closing flushes: on a full disk (or past the file size limit) that fails once more.
            try { fs.Dispose(); }
            catch (Exception e) when (IsWriteFailure(e)) { }
            if (done) return;
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
