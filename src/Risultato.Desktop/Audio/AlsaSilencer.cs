using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Risultato.Desktop;

/// <summary>
/// ALSA prints dozens of lines on stderr when it finds no sound card. Installs an empty error handler,
/// only when libasound is on the machine at all. The handler is the library's, process-wide: the audio device
/// installs it once, as it opens.
/// </summary>
public static unsafe class AlsaSilencer
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr fn)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)fn;
        set(&Quiet);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Quiet(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
}
