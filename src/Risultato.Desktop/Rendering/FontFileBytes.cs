using System.Runtime.InteropServices;

namespace Risultato.Desktop;

/// <summary>
/// A font file's bytes in native memory, given back to the system when disposed. Fonts are read at start-up
/// to be checked and rasterised, and then never again: as managed arrays they would stay in the heap for the
/// whole run, since the game allocates too little afterwards for a collection to come.
/// </summary>
public sealed unsafe class FontFileBytes : IDisposable
{
    private byte* data;

    private FontFileBytes(byte* data, int length) { this.data = data; Length = length; }

    public int Length { get; }

    /// <summary>The bytes; only while not disposed.</summary>
    public ReadOnlySpan<byte> Span => data != null ? new ReadOnlySpan<byte>(data, Length) : throw new ObjectDisposedException(nameof(FontFileBytes));

    public byte* Pointer => data != null ? data : throw new ObjectDisposedException(nameof(FontFileBytes));

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/>; null with <paramref name="problem"/> saying why not.
    /// Throws nothing for a file that is missing, unreadable, too large or changing length while read.
    /// </summary>
    public static FontFileBytes? Read(string path, long maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes) { problem = $"it is larger than {maxBytes / (1024 * 1024)} MiB"; return null; }
            byte* p = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
            try
            {
                var span = new Span<byte>(p, (int)length);
                int read = 0;
                while (read < span.Length)
                {
                    int n = RandomAccess.Read(handle, span[read..], read);
                    if (n == 0) { problem = "it was cut short while being read"; NativeMemory.Free(p); return null; }
                    read += n;
                }
            }
            catch
            {
                NativeMemory.Free(p);
                throw;
            }
            return new FontFileBytes(p, (int)length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    ~FontFileBytes() => Free();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        var p = data;
        data = null;
        if (p != null) NativeMemory.Free(p);
    }
}
