using System.Numerics;
using System.Runtime.InteropServices;

namespace Risultato.Desktop;

/// <summary>
/// Primary-button presses and releases of the game's window on Windows, taken from the window's own messages:
/// the window procedure is subclassed, every left-button message is noted and then handed on unchanged. GLFW
/// dispatches the messages on the game thread while it polls, so <see cref="Read"/> finds them in order.
/// Written for Windows and compiled everywhere; it only ever runs there.
/// </summary>
public sealed unsafe class Win32ButtonEvents : IButtonEventSource
{
    private const int GWLP_WNDPROC = -4;
    private const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_LBUTTONDBLCLK = 0x0203;

    // The window procedure is a plain function: it finds the one watched window's queue here.
    private static Win32ButtonEvents? attached;

    private readonly IntPtr hwnd;
    private readonly IntPtr previousProc;
    private readonly List<ButtonEvent> pending = new();

    private Win32ButtonEvents(IntPtr hwnd, IntPtr previousProc) { this.hwnd = hwnd; this.previousProc = previousProc; }

    public static Win32ButtonEvents? TryAttach(IntPtr hwnd)
    {
        if (attached != null) return null;
        IntPtr previous = GetWindowLongPtrW(hwnd, GWLP_WNDPROC);
        if (previous == IntPtr.Zero) return null;
        var source = new Win32ButtonEvents(hwnd, previous);
        attached = source;
        delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint> proc = &WindowProc;
        if (SetWindowLongPtrW(hwnd, GWLP_WNDPROC, (IntPtr)proc) == IntPtr.Zero) { attached = null; return null; }
        return source;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvStdcall) })]
    private static nint WindowProc(IntPtr hwnd, uint msg, nuint wParam, nint lParam)
    {
        var self = attached;
        if (self == null) return 0;
        if (msg is WM_LBUTTONDOWN or WM_LBUTTONUP or WM_LBUTTONDBLCLK)
        {
            // The low and high words of lParam are the client-area x and y, signed.
            float x = (short)(lParam & 0xFFFF), y = (short)((lParam >> 16) & 0xFFFF);
            self.pending.Add(new ButtonEvent(msg != WM_LBUTTONUP, new Vector2(x, y), 0, (uint)GetMessageTime()));
        }
        return CallWindowProcW(self.previousProc, hwnd, msg, wParam, lParam);
    }

    public void Read(List<ButtonEvent> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    public void Dispose()
    {
        if (attached != this) return;
        SetWindowLongPtrW(hwnd, GWLP_WNDPROC, previousProc);
        attached = null;
    }

    [DllImport("user32.dll")] private static extern IntPtr GetWindowLongPtrW(IntPtr hwnd, int index);
    [DllImport("user32.dll")] private static extern IntPtr SetWindowLongPtrW(IntPtr hwnd, int index, IntPtr value);
    [DllImport("user32.dll")] private static extern nint CallWindowProcW(IntPtr previous, IntPtr hwnd, uint msg, nuint wParam, nint lParam);
    [DllImport("user32.dll")] private static extern int GetMessageTime();
}
