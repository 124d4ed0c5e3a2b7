using System.Runtime.InteropServices;
using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// The GL functions raylib's loader (glad) found for the window's context, read from its slots in the raylib
/// library: for the few calls Raylib-cs does not bind. Valid once the window's GL context is current.
/// </summary>
public readonly unsafe struct GladFunctions
{
    private readonly IntPtr library;

    private GladFunctions(IntPtr library) => this.library = library;

    /// <summary>The loader's table, or false where the raylib library cannot be found.</summary>
    public static bool TryOpen(out GladFunctions functions)
    {
        bool found = NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr lib);
        functions = new GladFunctions(found ? lib : 0);
        return found;
    }

    /// <summary>The function in the slot named (e.g. "glad_glBindTexture"), or 0 where the context lacks it.</summary>
    public IntPtr this[string slotName] =>
        library != 0 && NativeLibrary.TryGetExport(library, slotName, out IntPtr slot) && slot != 0 ? *(IntPtr*)slot : 0;
}
