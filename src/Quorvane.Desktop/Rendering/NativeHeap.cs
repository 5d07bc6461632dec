using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The C library's heap, where a software OpenGL keeps the pictures of textures freed by the
/// renderer: glibc keeps freed blocks for reuse and returns memory to the system only from the top
/// of the heap, so big textures made and freed scene after scene leave the process's resident
/// memory growing. <see cref="Trim"/> gives the free pages back.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Returns the heap's free pages to the system (glibc's malloc_trim); nothing elsewhere.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such call; its heap is left as it is.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
