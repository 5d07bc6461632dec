using System.Runtime.InteropServices;
using System.Text;

namespace Quorvane.Media;

/// <summary>
/// The in-process decoder: libquorvane-media.so (src/Quorvane.Media/Native/quorvane_media.c),
/// built with this project from the system's libav headers and copied beside the program. It is
/// the only code that touches libav's structs; this side passes handles and reads one plain
/// struct of its own. Where it was not built or does not load, <see cref="IsAvailable"/> is false
/// and the decoders read pictures from an ffmpeg process instead.
/// </summary>
internal static partial class NativeMedia
{
    private const string Library = "quorvane-media";

    // The version of the calls below; the library says its own, and another one is not used.
    private const int Abi = 1;

    private static readonly Lazy<string?> LoadError = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>True when the library loads and speaks this version of its calls.</summary>
    public static bool IsAvailable => LoadError.Value is null;

    /// <summary>Why the in-process decoder cannot be used, or null.</summary>
    public static string? UnavailableReason => LoadError.Value;

    /// <summary>What <c>qm_next</c> tells about a picture: where its planes are, their strides, its size and time.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Picture
    {
        public nint Y;
        public nint U;
        public nint V;
        public int YStride;
        public int UStride;
        public int VStride;
        public int Width;
        public int Height;
        public double Time;
        public double Duration;
    }

    /// <summary>A decoder context; closing it joins libavcodec's threads and frees it.</summary>
    internal sealed class DecoderHandle : SafeHandle
    {
        public DecoderHandle()
            : base(0, ownsHandle: true)
        {
        }

        public override bool IsInvalid => handle == 0;

        protected override bool ReleaseHandle()
        {
            CloseDecoder(handle);
            return true;
        }
    }

    /// <summary>A picture slot: holds one decoded picture (a reference into libavcodec's pool) until released.</summary>
    internal sealed class SlotHandle : SafeHandle
    {
        public SlotHandle()
            : base(0, ownsHandle: true)
        {
        }

        public override bool IsInvalid => handle == 0;

        protected override bool ReleaseHandle()
        {
            SlotFree(handle);
            return true;
        }
    }

    /// <summary>A decoder with nothing open yet: <see cref="Interrupt"/> reaches it from now on.</summary>
    public static DecoderHandle NewDecoder()
    {
        var decoder = New();
        if (decoder.IsInvalid)
        {
            decoder.Dispose();
            throw new InvalidOperationException("no memory for a video decoder");
        }

        return decoder;
    }

    /// <summary>
    /// Opens a source's first video stream in <paramref name="decoder"/>: false when interrupted;
    /// throws <see cref="MediaException"/> with libav's reason when it cannot be decoded.
    /// </summary>
    public static bool Open(DecoderHandle decoder, MediaInput input, int threads, int outputWidth, int outputHeight)
    {
        var protocols = input.IsNetwork ? MediaInput.NetworkProtocols : MediaInput.FileProtocols;
        var timeout = input.IsNetwork ? (long)MediaInput.NetworkTimeout.TotalMicroseconds : 0;
        var r = OpenNative(decoder, input.FfmpegInput, protocols, timeout, threads, outputWidth, outputHeight);
        return r switch
        {
            0 => true,
            -2 => false,
            _ => throw new MediaException(input.Source, $"Video '{input.Display}' could not be decoded: {Error(decoder)}: {MediaProbe.Detail(ErrorTail(decoder), input)}"),
        };
    }

    public static SlotHandle NewSlot()
    {
        var slot = SlotNew();
        if (slot.IsInvalid)
        {
            slot.Dispose();
            throw new InvalidOperationException("no memory for a video picture slot");
        }

        return slot;
    }

    /// <summary>The error lines libav logged while reading, the last few joined with " | ".</summary>
    public static string ErrorTail(DecoderHandle decoder)
    {
        var text = new byte[2048];
        ErrorTailNative(decoder, text, text.Length);
        return Text(text);
    }

    public static string Error(DecoderHandle decoder) => Marshal.PtrToStringUTF8(ErrorNative(decoder)) ?? "";

    private static string Text(byte[] zeroEnded)
    {
        var end = Array.IndexOf(zeroEnded, (byte)0);
        return Encoding.UTF8.GetString(zeroEnded, 0, end < 0 ? zeroEnded.Length : end);
    }

    private static string? Load()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the in-process decoder is built for Linux only";
        }

        try
        {
            var abi = AbiVersion();
            return abi == Abi ? null : $"libquorvane-media.so speaks version {abi} of its calls, not {Abi}; rebuild the project";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"libquorvane-media.so could not be loaded ({e.Message}); scripts/setup.sh installs what builds it";
        }
    }

    [LibraryImport(Library, EntryPoint = "qm_abi")]
    private static partial int AbiVersion();

    [LibraryImport(Library, EntryPoint = "qm_new")]
    private static partial DecoderHandle New();

    [LibraryImport(Library, EntryPoint = "qm_open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(DecoderHandle decoder, string url, string protocols, long rwTimeoutMicroseconds, int threads, int outputWidth, int outputHeight);

    [LibraryImport(Library, EntryPoint = "qm_close")]
    private static partial void CloseDecoder(nint decoder);

    /// <summary>Makes every read of the decoder fail from now on and wakes one that waits; from any thread.</summary>
    [LibraryImport(Library, EntryPoint = "qm_interrupt")]
    public static partial void Interrupt(DecoderHandle decoder);

    [LibraryImport(Library, EntryPoint = "qm_slot_new")]
    private static partial SlotHandle SlotNew();

    [LibraryImport(Library, EntryPoint = "qm_slot_free")]
    private static partial void SlotFree(nint slot);

    /// <summary>Gives the slot's picture back to libavcodec (the slot stays usable).</summary>
    [LibraryImport(Library, EntryPoint = "qm_slot_release")]
    public static partial void SlotRelease(SlotHandle slot);

    /// <summary>The next picture into the slot: 1 a picture, 0 the end, -1 an error (<see cref="Error"/>), -2 interrupted.</summary>
    [LibraryImport(Library, EntryPoint = "qm_next")]
    public static partial int Next(DecoderHandle decoder, SlotHandle slot, out Picture picture);

    [LibraryImport(Library, EntryPoint = "qm_error")]
    private static partial nint ErrorNative(DecoderHandle decoder);

    /// <summary>How many error lines libav logged while reading this source.</summary>
    [LibraryImport(Library, EntryPoint = "qm_error_lines")]
    public static partial int ErrorLines(DecoderHandle decoder);

    [LibraryImport(Library, EntryPoint = "qm_error_tail")]
    private static partial void ErrorTailNative(DecoderHandle decoder, [Out] byte[] text, int size);
}
