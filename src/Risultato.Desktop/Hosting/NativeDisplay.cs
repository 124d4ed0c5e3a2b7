using System.Runtime.InteropServices;

namespace Risultato.Desktop;

/// <summary>raylib crashes inside InitWindow when there is no display; ask X11 first.</summary>
public static class NativeDisplay
{
    public const string MissingMessage = "Risultato needs a graphical display (DISPLAY is not set or unreachable)";

    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close))
                return false;
            return Probe(open, close);
        }
        finally { NativeLibrary.Free(lib); }
    }

    private static unsafe bool Probe(IntPtr open, IntPtr close)
    {
        var openFn = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open;
        var closeFn = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
        IntPtr d = openFn(IntPtr.Zero);
        if (d == IntPtr.Zero) return false;
        closeFn(d);
        return true;
    }
}
