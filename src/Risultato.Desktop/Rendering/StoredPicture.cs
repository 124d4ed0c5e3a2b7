using System.Runtime.InteropServices;
using Risultato.Game.Art;

using Risultato.Files;

namespace Risultato.Desktop;

/// <summary>
/// What <c>Texture.HostHandle</c> holds for a picture left in a cache file (RGBA8, row 0 at the top): the
/// renderer reads it straight into native memory when it is first drawn, uploads it and lets the memory
/// go, so no managed copy of the pixels is ever made. A picture the first frame draws can be read ahead on a
/// worker (<see cref="ReadAhead"/>), so that frame only uploads it.
/// </summary>
public sealed unsafe class StoredPicture
{
    private readonly object gate = new();
    private byte* ahead;
    private long aheadLength;

    public StoredPicture(Risultato.Game.Art.ISectionReader file, string section) { File = file; Section = section; }

    public Risultato.Game.Art.ISectionReader File { get; }
    public string Section { get; }

    /// <summary>
    /// Reads the picture, followed by the section <paramref name="levelsSection"/> when the file has it, into
    /// native memory for the renderer to take (<see cref="TakeReadAhead"/>). Safe on any thread; does nothing
    /// when it was read ahead already or the file cannot be read.
    /// </summary>
    public void ReadAhead(string? levelsSection)
    {
        long first = File.LengthOf(Section);
        if (first <= 0) return;
        long rest = levelsSection != null ? Math.Max(0, File.LengthOf(levelsSection)) : 0;
        long total = first + rest;
        if (total > int.MaxValue) return;
        byte* p = (byte*)NativeMemory.Alloc((nuint)total);
        bool read = File.TryRead(Section, new Span<byte>(p, (int)first))
            && (rest == 0 || File.TryRead(levelsSection!, new Span<byte>(p + first, (int)rest)));
        lock (gate)
        {
            if (read && ahead == null)
            {
                ahead = p; aheadLength = total;
                return;
            }
        }
        NativeMemory.Free(p);
    }

    /// <summary>
    /// The bytes read ahead when they are exactly <paramref name="length"/> long (the caller frees them with
    /// NativeMemory.Free); otherwise null, and whatever was read ahead is let go.
    /// </summary>
    public byte* TakeReadAhead(long length)
    {
        byte* p;
        long n;
        lock (gate)
        {
            p = ahead; n = aheadLength;
            ahead = null; aheadLength = 0;
        }
        if (p == null || n == length) return p;
        NativeMemory.Free(p);
        return null;
    }

    /// <summary>Lets go of what was read ahead, if anything (the picture was drawn from elsewhere).</summary>
    public void DropReadAhead() => TakeReadAhead(-1);

    ~StoredPicture()
    {
        if (ahead != null) NativeMemory.Free(ahead);
    }
}
