using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error printing ("ALSA lib pcm.c:… Unknown PCM default", some 35 lines on a
/// machine without a sound card) off the standard error. The sound backend loads the same
/// libasound, so a handler set here is the one it uses. Whether sound could be opened is still
/// said once, by the app, in its own words.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _quiet;

    public static void Quiet()
    {
        if (_quiet || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }

        // The library stays loaded for the process: the sound backend holds it too.
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
            _quiet = true;
        }
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); the fixed arguments are
    // enough to ignore it, the caller cleans up the rest.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
