using System.Runtime.InteropServices;
using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// Shows parts of the window's back buffer without swapping it (GLX_MESA_copy_sub_buffer, on X11 with Mesa's
/// software rasteriser). Since the back buffer is then never swapped, it keeps the whole picture from frame to
/// frame: a frame redraws only what changed, straight into it, and copies only those rectangles to the window.
/// Nothing else is drawn or copied, and the pixels are drawn exactly where and how a whole frame draws them.
/// Used only where filling pixels is the cost (a software rasteriser); elsewhere <see cref="Find"/> gives null.
/// Made once the window's GL context is current, on that thread.
/// </summary>
public sealed unsafe class FrontCopy
{
    private const int GlRenderer = 0x1F01;

    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;
    private readonly IntPtr display;
    private readonly delegate* unmanaged<IntPtr> currentDrawable;

    private FrontCopy(delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy, IntPtr display, delegate* unmanaged<IntPtr> drawable)
    {
        copySubBuffer = copy;
        this.display = display;
        currentDrawable = drawable;
    }

    /// <summary>The copy for the current GL context, or null (why in <paramref name="why"/>) where it is absent or not worth it.</summary>
    public static FrontCopy? Find(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "not on X11"; return null; }
        string renderer = Renderer();
        if (!(renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal)))
        {
            why = $"the GL ({renderer}) is not a software rasteriser";
            return null;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) { why = "no libGL or libX11"; return null; }
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out IntPtr getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out IntPtr getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out IntPtr queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out IntPtr getProc)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out IntPtr defaultScreen))
        {
            why = "GLX lacks its entry points";
            return null;
        }
        IntPtr dpy = ((delegate* unmanaged<IntPtr>)getDisplay)();
        var drawable = (delegate* unmanaged<IntPtr>)getDrawable;
        if (dpy == 0 || drawable() == 0) { why = "no current GLX context (another window system)"; return null; }
        int screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(dpy);
        string extensions = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(dpy, screen)) ?? "";
        if (!(" " + extensions + " ").Contains(" GLX_MESA_copy_sub_buffer ", StringComparison.Ordinal)) { why = "no GLX_MESA_copy_sub_buffer"; return null; }
        IntPtr copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = ((delegate* unmanaged<byte*, IntPtr>)getProc)(name);
        if (copy == 0) { why = "glXCopySubBufferMESA not found"; return null; }
        return new FrontCopy((delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy, dpy, drawable);
    }

    private static string Renderer()
    {
        if (!GladFunctions.TryOpen(out var gl)) return "";
        IntPtr function = gl["glad_glGetString"];
        if (function == 0) return "";
        var getString = (delegate* unmanaged<int, IntPtr>)function;
        return Marshal.PtrToStringAnsi(getString(GlRenderer)) ?? "";
    }

    /// <summary>Shows one rectangle of the back buffer (framebuffer pixels, origin bottom-left); the batch is flushed first.</summary>
    public void Show(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        copySubBuffer(display, currentDrawable(), x, y, width, height);
    }
}
