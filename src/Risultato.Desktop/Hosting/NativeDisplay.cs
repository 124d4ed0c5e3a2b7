using System.Runtime.InteropServices;

namespace Risultato.Desktop;

/// <summary>
/// raylib crashes inside InitWindow when there is no display; ask X11 first. The connection that answered is
/// held until the window has its own: an X server whose last client leaves resets itself (Xvfb, a bare
/// server), and the window's connection would wait for that reset.
/// </summary>
public sealed class NativeDisplay : IDisposable
{
    public const string MissingMessage = "Risultato needs a graphical display (DISPLAY is not set or unreachable)";

    public const string NoOpenGlMessage = "Risultato needs OpenGL: the display offers no GLX, or the system has no OpenGL library (libGL)";

    private IntPtr library;
    private IntPtr display;
    private readonly IntPtr close;

    private NativeDisplay(IntPtr library, IntPtr display, IntPtr close)
    {
        this.library = library; this.display = display; this.close = close;
    }

    /// <summary>True when a window can be opened (always outside X11 systems).</summary>
    public static bool CanOpen()
    {
        using var held = Connect(out bool reachable);
        return reachable;
    }

    /// <summary>
    /// Checks for a display; <paramref name="reachable"/> tells the answer. On X11 the connection that answered
    /// comes back to be held until the window is up (dispose it then); elsewhere null.
    /// </summary>
    public static NativeDisplay? Connect(out bool reachable)
    {
        reachable = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        reachable = false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close))
        {
            NativeLibrary.Free(lib);
            return null;
        }
        IntPtr d = Open(open);
        if (d == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            return null;
        }
        reachable = true;
        var held = new NativeDisplay(lib, d, close);
        held.HasOpenGl = HasGlx(lib, d) && HasGlLibrary();
        return held;
    }

    /// <summary>
    /// False when the window could get no OpenGL context: the X server lacks the GLX extension, or no OpenGL
    /// library is installed. raylib's window code crashes there (inside InitWindow, before anything can be
    /// asked), so this is known before the first GL call.
    /// </summary>
    public bool HasOpenGl { get; private set; } = true;

    private static unsafe bool HasGlx(IntPtr lib, IntPtr display)
    {
        if (!NativeLibrary.TryGetExport(lib, "XQueryExtension", out IntPtr query)) return true; // cannot ask: let the window try
        int opcode, eventBase, errorBase;
        fixed (byte* name = "GLX\0"u8)
            return ((delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)query)(display, name, &opcode, &eventBase, &errorBase) != 0;
    }

    // The names the window's GLX code loads; the library stays loaded, as it is about to be used.
    private static bool HasGlLibrary() => NativeLibrary.TryLoad("libGLX.so.0", out _) || NativeLibrary.TryLoad("libGL.so.1", out _) || NativeLibrary.TryLoad("libGL.so", out _);

    private static unsafe IntPtr Open(IntPtr open) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);

    public unsafe void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
            display = IntPtr.Zero;
        }
        if (library != IntPtr.Zero)
        {
            NativeLibrary.Free(library);
            library = IntPtr.Zero;
        }
    }
}
