using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Rendering;

/// <summary>Raylib functions whose Raylib-cs binding does not match the native library (5.5).</summary>
internal static partial class NativeMethods
{
    /// <summary>
    /// glBlitFramebuffer between the bound read and draw framebuffers, nearest filtering. Raylib
    /// names the third and fourth pair "width" and "height" but passes them on as the far corners.
    /// </summary>
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    internal static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
