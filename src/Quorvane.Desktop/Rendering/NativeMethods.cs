using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Rendering;

/// <summary>Raylib functions whose Raylib-cs binding does not match the native library (5.5), and the GL call Raylib has none for.</summary>
internal static partial class NativeMethods
{
    /// <summary>
    /// glBlitFramebuffer between the bound read and draw framebuffers, nearest filtering. Raylib
    /// names the third and fourth pair "width" and "height" but passes them on as the far corners.
    /// </summary>
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    internal static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>GL_UNPACK_ROW_LENGTH: pixels from one row of an uploaded picture to the next (0: the picture's width).</summary>
    internal const int UnpackRowLength = 0x0CF2;

    /// <summary>
    /// glPixelStorei of the context that is current (libGL dispatches to it, as Raylib's own GL
    /// calls do): lets a texture upload read rows that lie further apart than the texture is wide.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    internal static partial void PixelStore(int name, int value);
}
