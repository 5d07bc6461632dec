using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The C heap's free pages handed back to the system. Mesa's software renderer keeps textures and
/// render targets in the C heap; after a scene's are freed, glibc keeps the free pages of its
/// heap mapped unless asked (<c>malloc_trim</c>), and the process stays as large as at its peak.
/// </summary>
internal static partial class NativeMemory
{
    private static bool _unavailable;

    public static void GiveBackFreePages()
    {
        if (_unavailable || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it returns free memory by itself.
            _unavailable = true;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
