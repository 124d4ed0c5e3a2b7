using System.Numerics;
using System.Runtime.InteropServices;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// Primary-button presses and releases of the game's X11 window, read from a second connection to the X server
/// that selects the XInput2 button events on that window. Selecting presses makes this connection the holder of
/// each press's implicit grab, so from the press to the release the window's own connection (GLFW's) gets no
/// motion: this one selects the moves too and reports them with the wheel's notches (buttons 4 and 5, grabbed the same
/// way), and the pointer is followed from here alone. Each
/// event arrives once per device (master and slave): <see cref="ButtonEventFilter"/> keeps one copy. The same
/// connection watches the window's exposures, so a frame that would keep the last picture is drawn again when
/// the window system lost part of it.
/// </summary>
public sealed unsafe class X11ButtonEvents : IButtonEventSource
{
    private const int GenericEvent = 35, XI_ButtonPress = 4, XI_ButtonRelease = 5, XI_Motion = 6, XIAllDevices = 0;
    private const int PrimaryButton = 1, WheelUp = 4, WheelDown = 5;
    private const int Expose = 12;
    private const nint ExposureMask = 1 << 15;

    private IntPtr display;
    private readonly int opcode;
    private ButtonEventFilter filter;

    private X11ButtonEvents(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>
    /// A source for this process's window with the given title, or null when there is no X server, no XInput 2
    /// or the window cannot be found or watched. raylib's window handle on Linux is GLFW's own window record,
    /// not the X window, and GLFW's X11 calls are not exported: the window is found by the process id GLFW
    /// puts on it (_NET_WM_PID) and its name.
    /// </summary>
    public static X11ButtonEvents? TryOpen(string title, ILog log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return null;
        int op, ev, err;
        fixed (byte* name = "XInputExtension"u8)
        {
            if (XQueryExtension(d, name, &op, &ev, &err) == 0) { XCloseDisplay(d); return null; }
        }
        int major = 2, minor = 0;
        if (XIQueryVersion(d, &major, &minor) != 0 || major < 2) { XCloseDisplay(d); return null; }

        nuint window = FindWindow(d, title);
        if (window == 0)
        {
            log.Warning("[Input] the game's X window was not found");
            XCloseDisplay(d);
            return null;
        }

        byte* mask = stackalloc byte[4];
        for (int i = 0; i < 4; i++) mask[i] = 0;
        mask[XI_ButtonPress >> 3] |= (byte)(1 << (XI_ButtonPress & 7));
        mask[XI_ButtonRelease >> 3] |= (byte)(1 << (XI_ButtonRelease & 7));
        mask[XI_Motion >> 3] |= (byte)(1 << (XI_Motion & 7));
        var em = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = mask };

        // A window id the server does not know would end the process through Xlib's default error handler:
        // catch errors for the length of the selection only, then give the handler back.
        selectFailed = false;
        var previous = XSetErrorHandler(&OnXError);
        XISelectEvents(d, window, &em, 1);
        XSelectInput(d, window, ExposureMask);
        XSync(d, 0);
        XSetErrorHandler(previous);
        if (selectFailed)
        {
            log.Warning("[Input] the X server refused XInput2 button events on the game window");
            XCloseDisplay(d);
            return null;
        }
        return new X11ButtonEvents(d, op);
    }

    [ThreadStatic] private static bool selectFailed;

    /// <summary>
    /// This process's window of that title among the children of <paramref name="under"/> (the root when 0), or 0.
    /// Other clients' windows come and go while the tree is walked, and a question about one gone since it was
    /// listed would end the process through Xlib's default error handler: errors are caught for the whole search,
    /// and a window that does not answer is passed over.
    /// </summary>
    internal static nuint FindWindow(IntPtr d, string title, nuint under = 0)
    {
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID"u8) pidAtom = XInternAtom(d, name, 1);
        if (pidAtom == 0) return 0;
        var previous = XSetErrorHandler(&IgnoreXError);
        try { return Search(d, under != 0 ? under : XDefaultRootWindow(d), pidAtom, (ulong)Environment.ProcessId, title, depth: 0); }
        finally
        {
            XSync(d, 0);
            XSetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int IgnoreXError(IntPtr d, IntPtr e) => 0;

    // Depth-first from the root: a window manager puts the game's window inside its own frame, one or two levels down.
    private static nuint Search(IntPtr d, nuint w, nuint pidAtom, ulong pid, string title, int depth)
    {
        if (depth > 0 && Pid(d, w, pidAtom) == pid && Name(d, w) == title) return w;
        if (depth >= 4) return 0;
        nuint root, parent, found = 0;
        nuint* children;
        uint n;
        if (XQueryTree(d, w, &root, &parent, &children, &n) == 0) return 0;
        for (uint i = 0; i < n && found == 0; i++) found = Search(d, children[i], pidAtom, pid, title, depth + 1);
        if (children != null) XFree(children);
        return found;
    }

    private static ulong Pid(IntPtr d, nuint w, nuint pidAtom)
    {
        nuint type, items, after;
        int format;
        byte* data;
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, XA_CARDINAL, &type, &format, &items, &after, &data) != 0) return 0;
        ulong pid = data != null && items == 1 && format == 32 ? *(nuint*)data : 0;
        if (data != null) XFree(data);
        return pid;
    }

    private static string? Name(IntPtr d, nuint w)
    {
        byte* name;
        if (XFetchName(d, w, &name) == 0 || name == null) return null;
        string s = Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
        XFree(name);
        return s;
    }

    private const nuint XA_CARDINAL = 6;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr d, IntPtr e) { selectFailed = true; return 0; }

    public bool ReportsMoves => true;

    private bool exposed;

    public bool TakeExposed()
    {
        bool was = exposed;
        exposed = false;
        return was;
    }

    public void Read(List<ButtonEvent> into)
    {
        if (display == IntPtr.Zero) return;
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            if (e.type == Expose) { exposed = true; continue; }
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (cookie->evtype != XI_ButtonPress && cookie->evtype != XI_ButtonRelease && cookie->evtype != XI_Motion) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            var de = (XIDeviceEvent*)cookie->data;
            if (de->evtype == XI_Motion)
            {
                var me = ButtonEvent.Move(new Vector2((float)de->event_x, (float)de->event_y), de->deviceid, (ulong)de->time);
                if (filter.Accept(me)) into.Add(me);
            }
            else if (de->evtype == XI_ButtonPress && (de->detail == WheelUp || de->detail == WheelDown))
            {
                var we = ButtonEvent.Wheel(de->detail == WheelUp ? 1 : -1, new Vector2((float)de->event_x, (float)de->event_y), de->deviceid, (ulong)de->time);
                if (filter.Accept(we)) into.Add(we);
            }
            else if (de->detail == PrimaryButton)
            {
                var be = new ButtonEvent(de->evtype == XI_ButtonPress, new Vector2((float)de->event_x, (float)de->event_y), de->deviceid, (ulong)de->time);
                if (filter.Accept(be)) into.Add(be);
            }
            XFreeEventData(display, cookie);
        }
    }


    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent { [FieldOffset(0)] public int type; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid;
        public int detail; public nuint root; public nuint @event; public nuint child;
        public double root_x, root_y, event_x, event_y; public int flags;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr d, byte* name, int* opcode, int* ev, int* err);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, XEvent* e);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr d, XGenericEventCookie* c);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, XGenericEventCookie* c);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr d, nuint window, nint mask);
    [DllImport(X11)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(X11)] private static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> h);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr d, byte* name, int onlyIfExists);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr d, nuint w, nuint* root, nuint* parent, nuint** children, uint* n);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr d, nuint w, nuint property, nint offset, nint length, int delete,
        nuint type, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [DllImport(X11)] private static extern int XFetchName(IntPtr d, nuint w, byte** name);
    [DllImport(X11)] private static extern int XFree(void* p);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, int* major, int* minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, nuint window, XIEventMask* masks, int n);
}
