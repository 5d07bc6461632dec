using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Quorvane.Media;

/// <summary>
/// Makes the pipe from ffmpeg larger on Linux. ffmpeg writes each raw picture in its main thread
/// between decoding the next ones, so every wake-up the default 64 KiB pipe forces is time lost
/// to decoding; with a 1 MiB pipe a 4K picture crosses in a dozen writes instead of ~180.
/// </summary>
internal static partial class PipeTuning
{
    private const int SetPipeSize = 1031; // F_SETPIPE_SZ

    /// <summary>Asks for <paramref name="bytes"/> (the kernel caps it at /proc/sys/fs/pipe-max-size); false where it cannot.</summary>
    public static bool TryEnlarge(Stream stream, int bytes)
    {
        if (!OperatingSystem.IsLinux() || stream is not PipeStream pipe)
        {
            return false;
        }

        try
        {
            var handle = pipe.SafePipeHandle;
            var added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                return Fcntl((int)handle.DangerousGetHandle(), SetPipeSize, bytes) >= 0;
            }
            finally
            {
                if (added)
                {
                    handle.DangerousRelease();
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);
}
