using System.Runtime.InteropServices;
using Raylib_cs;

namespace Handhold.Desktop.Render;

/// <summary>
/// GL entry points raylib loaded for its own context, for the few calls its binding does not offer: glad
/// keeps each in an exported pointer variable ("glad_glFlush", ...).
/// </summary>
internal static unsafe class GlEntry
{
    /// <summary>The loaded entry point of that GL function (e.g. "glFlush"), or 0 where it cannot be reached.</summary>
    public static nint Find(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 0;
        return NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) && slot != 0 ? *(nint*)slot : 0;
    }
}
