using System.Numerics;
using System.Runtime.InteropServices;

namespace Risultato.Desktop;

/// <summary>
/// Primary-button presses and releases of the game's window on macOS, from a local event monitor
/// (<c>+[NSEvent addLocalMonitorForEventsMatchingMask:handler:]</c>). The monitor sees every event the
/// application dequeues, on the main thread, before the window does; it notes the left-button ones of the game's
/// window and passes every event on unchanged. The handler is a global block built by hand around a plain
/// function. Written for macOS and compiled everywhere; it only ever runs there.
/// </summary>
public sealed unsafe class MacButtonEvents : IButtonEventSource
{
    private const ulong LeftMouseDownMask = 1ul << 1, LeftMouseUpMask = 1ul << 2;
    private const long LeftMouseDown = 1, LeftMouseUp = 2;
    private const int BlockIsGlobal = 1 << 28;
    private const string ObjC = "/usr/lib/libobjc.A.dylib";

    private static MacButtonEvents? attached;

    private readonly IntPtr window;
    private IntPtr monitor;
    private IntPtr block;
    private readonly List<ButtonEvent> pending = new();

    private MacButtonEvents(IntPtr window) { this.window = window; }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockLiteral { public IntPtr isa; public int flags; public int reserved; public IntPtr invoke; public BlockDescriptor* descriptor; }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor { public nuint reserved; public nuint size; }

    [StructLayout(LayoutKind.Sequential)]
    private struct NSPoint { public double x, y; }

    [StructLayout(LayoutKind.Sequential)]
    private struct NSRect { public double x, y, width, height; }

    public static MacButtonEvents? TryAttach(IntPtr nsWindow)
    {
        if (attached != null) return null;
        IntPtr system = NativeLibrary.Load("/usr/lib/libSystem.B.dylib");
        IntPtr globalBlockClass = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");

        var source = new MacButtonEvents(nsWindow);
        var literal = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)(sizeof(BlockLiteral) + sizeof(BlockDescriptor)));
        var descriptor = (BlockDescriptor*)(literal + 1);
        descriptor->size = (nuint)sizeof(BlockLiteral);
        literal->isa = globalBlockClass;
        literal->flags = BlockIsGlobal;
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> invoke = &Handle;
        literal->invoke = (IntPtr)invoke;
        literal->descriptor = descriptor;
        source.block = (IntPtr)literal;

        attached = source;
        IntPtr nsEvent = objc_getClass("NSEvent"u8);
        IntPtr m = SendPtr(nsEvent, Sel("addLocalMonitorForEventsMatchingMask:handler:"u8), LeftMouseDownMask | LeftMouseUpMask, source.block);
        if (m == IntPtr.Zero) { attached = null; NativeMemory.Free(literal); return null; }
        source.monitor = Send(m, Sel("retain"u8));
        return source;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static IntPtr Handle(IntPtr blockSelf, IntPtr ev)
    {
        var self = attached;
        if (self == null || ev == IntPtr.Zero) return ev;
        if (Send(ev, Sel("window"u8)) != self.window) return ev;
        long type = (long)Send(ev, Sel("type"u8));
        if (type != LeftMouseDown && type != LeftMouseUp) return ev;
        NSPoint p = SendPoint(ev, Sel("locationInWindow"u8));
        // locationInWindow counts up from the bottom of the window; the queue wants y down from the top of the content.
        IntPtr content = Send(self.window, Sel("contentView"u8));
        double height = content == IntPtr.Zero ? 0
            : RuntimeInformation.ProcessArchitecture == Architecture.X64 ? SendRectStret(content, Sel("frame"u8)).height
            : SendRect(content, Sel("frame"u8)).height;
        ulong ms = (ulong)(SendDouble(ev, Sel("timestamp"u8)) * 1000.0);
        self.pending.Add(new ButtonEvent(type == LeftMouseDown, new Vector2((float)p.x, (float)(height - p.y)), 0, ms));
        return ev;
    }

    public void Read(List<ButtonEvent> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    public void Dispose()
    {
        if (attached != this) return;
        if (monitor != IntPtr.Zero)
        {
            SendPtr(objc_getClass("NSEvent"u8), Sel("removeMonitor:"u8), monitor);
            Send(monitor, Sel("release"u8));
            monitor = IntPtr.Zero;
        }
        attached = null;
        // The block is left allocated: AppKit may still hold it until the monitor is gone for good.
    }

    private static IntPtr Sel(ReadOnlySpan<byte> name)
    {
        fixed (byte* n = name) return sel_registerName(n);
    }

    private static IntPtr objc_getClass(ReadOnlySpan<byte> name)
    {
        fixed (byte* n = name) return objc_getClassRaw(n);
    }

    [DllImport(ObjC, EntryPoint = "objc_getClass")] private static extern IntPtr objc_getClassRaw(byte* name);
    [DllImport(ObjC)] private static extern IntPtr sel_registerName(byte* name);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern IntPtr Send(IntPtr self, IntPtr sel);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern IntPtr SendPtr(IntPtr self, IntPtr sel, IntPtr arg);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern IntPtr SendPtr(IntPtr self, IntPtr sel, ulong mask, IntPtr arg);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern NSPoint SendPoint(IntPtr self, IntPtr sel);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern double SendDouble(IntPtr self, IntPtr sel);
    // A 32-byte struct comes back through memory on x86-64 (objc_msgSend_stret); on arm64 objc_msgSend returns it.
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern NSRect SendRect(IntPtr self, IntPtr sel);
    [DllImport(ObjC, EntryPoint = "objc_msgSend_stret")] private static extern NSRect SendRectStret(IntPtr self, IntPtr sel);
}
