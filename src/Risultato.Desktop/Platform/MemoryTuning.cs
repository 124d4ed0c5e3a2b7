using System.Runtime.InteropServices;

namespace Risultato.Desktop;

/// <summary>
/// How glibc's heap is run (elsewhere these calls do nothing).
/// - Blocks from 128 KiB up are mapped on their own and go back to the system when freed. By default glibc raises
///   that threshold to the largest block freed so far, after which start-up's passing buffers (pictures read from
///   the cache, texture uploads) would stay in the heap for the rest of the run.
/// - During start-up the heap keeps what is freed at its top instead of handing it back at once: the window's
///   libraries, the software renderer and the font rasteriser allocate and free in bursts, and trimming after each
///   free made every thread grow the heap again (each time a system call and fresh page faults, which the window's
///   thread waits behind). Once the first frame is shown, the heap is trimmed and trims as usual from then on.
/// </summary>
public static partial class MemoryTuning
{
    private const int TrimThreshold = -1;   // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD; setting it also turns the raising off
    private const int DefaultTrimThreshold = 128 * 1024;
    private const int StartUpTrimThreshold = 64 * 1024 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>At the start of the program.</summary>
    public static void ForStartUp()
    {
        Set(MmapThreshold, 128 * 1024);
        Set(TrimThreshold, StartUpTrimThreshold);
    }

    /// <summary>Once the first frame is on the screen: what start-up freed goes back, and the heap trims as usual.</summary>
    public static void StartUpDone()
    {
        ReturnFreedMemory();
        Set(TrimThreshold, DefaultTrimThreshold);
    }

    /// <summary>
    /// Gives the pages of blocks freed inside the heap back to the system: glibc keeps them for reuse, and after a
    /// burst of small passing blocks (a font's glyph bitmaps, rasterised on a worker) nothing would reuse them.
    /// </summary>
    public static void ReturnFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }   // not glibc
    }

    private static void Set(int param, int value)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Mallopt(param, value); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }   // not glibc
    }
}
