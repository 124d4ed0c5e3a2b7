using System.Runtime.InteropServices;

namespace Risultato.Desktop;

/// <summary>
/// On glibc, blocks from 128 KiB up are mapped on their own and go back to the system when freed. By default
/// glibc raises that threshold to the largest block freed so far, after which start-up's passing buffers
/// (pictures read from the cache, texture uploads) stay in the heap for the rest of the run.
/// </summary>
public static partial class MemoryTuning
{
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD; setting it also turns the raising off

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the pages of blocks freed inside the heap back to the system: glibc keeps them for reuse, and after a
    /// burst of small passing blocks (a font's glyph bitmaps, rasterised on a worker) nothing would reuse them.
    /// </summary>
    public static void ReturnFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void ReturnLargeBlocksToTheSystem()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Mallopt(MmapThreshold, 128 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }   // not glibc
    }
}
