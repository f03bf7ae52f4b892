using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mazelight.Host.Desktop;

/// <summary>
/// Clears the window's colour, depth and stencil at once. raylib's own clear leaves the stencil out, so
/// llvmpipe must keep each pixel's stencil byte while it writes the depth beside it: a read and a masked
/// write of the whole depth buffer every frame, about five times the cost of the colour's plain fill.
/// Nothing draws with the stencil, so clearing it too changes no pixel.
/// </summary>
internal static unsafe class ScreenClear
{
    const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    static bool looked;
    static delegate* unmanaged<uint, void> glClear;

    public static void Clear(Color color)
    {
        if (!looked) Find();
        if (glClear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    /// <summary>raylib's loader keeps the context's entry points in exported pointers; read once the window's context exists.</summary>
    static void Find()
    {
        looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, "glad_glClear", out var slot))
            return;
        glClear = (delegate* unmanaged<uint, void>)*(nint*)slot;
    }
}
