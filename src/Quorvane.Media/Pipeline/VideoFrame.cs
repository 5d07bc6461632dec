using System.Runtime.InteropServices;
using Quorvane.Engine.Rendering;

namespace Quorvane.Media;

/// <summary>
/// One decoded picture in planar YUV 4:2:0 (I420, 8 bit, BT.601/709 limited range as the source
/// has it): a full-size Y plane and the U and V planes at half width and half height (rounded up).
/// The frame belongs to the decoder's pool and is reused: read it, upload it, and give it back
/// with <see cref="FfmpegVideoDecoder.Return"/>; it must not be kept or read after that.
///
/// <see cref="Planes"/> says where the planes are, as the decoder left them: in libavcodec's own
/// buffer (in-process decoding, rows padded to <see cref="YStride"/> and <see cref="ChromaStride"/>)
/// or in the pool's pinned buffer that the ffmpeg pipe fills (rows packed). The renderer uploads
/// them from there. <see cref="Data"/>, <see cref="Y"/>, <see cref="U"/> and <see cref="V"/> give the
/// picture packed without padding, for tools and tests; for a padded picture that is a copy, made
/// on first use.
/// </summary>
public sealed class VideoFrame
{
    // The pipe's buffer (pinned, so that Planes may point into it), or the packed copy of a padded picture.
    private byte[]? _data;
    private readonly bool _ownBuffer;
    private int _packedFill = -1;
    private int _fill;

    /// <summary>A frame whose picture the ffmpeg pipe writes into its own packed buffer.</summary>
    internal VideoFrame(object owner, int width, int height)
    {
        Owner = owner;
        SetSize(width, height);
        _data = GC.AllocateUninitializedArray<byte>(SizeOf(width, height), pinned: true);
        var at = Marshal.UnsafeAddrOfPinnedArrayElement(_data, 0);
        var luma = width * height;
        var chroma = ChromaWidth * ChromaHeight;
        Planes = new YuvPlanes(at, width, at + luma, ChromaWidth, at + luma + chroma, ChromaWidth);
        _ownBuffer = true;
    }

    /// <summary>A frame whose picture the in-process decoder puts in <paramref name="slot"/>.</summary>
    internal VideoFrame(object owner, NativeMedia.SlotHandle slot)
    {
        Owner = owner;
        Slot = slot;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Width of the U and V planes: half the width, rounded up.</summary>
    public int ChromaWidth { get; private set; }

    /// <summary>Height of the U and V planes: half the height, rounded up.</summary>
    public int ChromaHeight { get; private set; }

    /// <summary>Bytes from one row of the Y plane to the next in <see cref="Planes"/> (the width, or more where the decoder pads rows).</summary>
    public int YStride => Planes.YStride;

    /// <summary>Bytes from one row of the U plane to the next in <see cref="Planes"/>.</summary>
    public int ChromaStride => Planes.UStride;

    /// <summary>Where the planes are in memory, valid until the frame is given back.</summary>
    public YuvPlanes Planes { get; private set; }

    /// <summary>The frame's number in the stream, from 0.</summary>
    public long Index { get; private set; }

    /// <summary>Presentation time in seconds from the first picture of the video.</summary>
    public double Timestamp { get; private set; }

    /// <summary>The whole I420 picture, packed: Y, then U, then V.</summary>
    public ReadOnlySpan<byte> Data => Packed();

    public ReadOnlySpan<byte> Y => Packed()[..(Width * Height)];

    public ReadOnlySpan<byte> U => Packed().Slice(Width * Height, ChromaWidth * ChromaHeight);

    public ReadOnlySpan<byte> V => Packed().Slice((Width * Height) + (ChromaWidth * ChromaHeight), ChromaWidth * ChromaHeight);

    internal object Owner { get; }

    /// <summary>The in-process decoder's slot; null for a frame of the pipe.</summary>
    internal NativeMedia.SlotHandle? Slot { get; }

    /// <summary>True while the consumer holds the frame (between taking and returning it).</summary>
    internal bool IsLent { get; set; }

    /// <summary>The pipe's buffer; only for frames of the pipe.</summary>
    internal byte[] Buffer => _data!;

    /// <summary>Bytes of one packed I420 picture of the given size.</summary>
    public static int SizeOf(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var chroma = (long)((width + 1) / 2) * ((height + 1) / 2);
        var size = (long)width * height + 2 * chroma;
        if (size > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} picture is too large for one buffer.");
        }

        return (int)size;
    }

    internal void Stamp(long index, double timestamp)
    {
        Index = index;
        Timestamp = timestamp;
    }

    /// <summary>The in-process decoder put a new picture in the slot.</summary>
    internal void Fill(in NativeMedia.Picture picture)
    {
        if (picture.Width != Width || picture.Height != Height)
        {
            SetSize(picture.Width, picture.Height);
        }

        Planes = new YuvPlanes(picture.Y, picture.YStride, picture.U, picture.UStride, picture.V, picture.VStride);
        _fill++;
    }

    /// <summary>Gives an in-process picture back to libavcodec's pool as the frame goes back to the decoder's pool.</summary>
    internal void ReleasePicture()
    {
        if (Slot is { IsClosed: false } slot)
        {
            NativeMedia.SlotRelease(slot);
            Planes = default;
        }
    }

    private void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
    }

    private unsafe ReadOnlySpan<byte> Packed()
    {
        if (_ownBuffer)
        {
            return _data;
        }

        if (_packedFill != _fill)
        {
            var size = SizeOf(Width, Height);
            if (_data is null || _data.Length != size)
            {
                _data = new byte[size];
            }

            var at = 0;
            at += CopyPlane(Planes.Y, Planes.YStride, Width, Height, _data.AsSpan(at));
            at += CopyPlane(Planes.U, Planes.UStride, ChromaWidth, ChromaHeight, _data.AsSpan(at));
            CopyPlane(Planes.V, Planes.VStride, ChromaWidth, ChromaHeight, _data.AsSpan(at));
            _packedFill = _fill;
        }

        return _data;
    }

    private static unsafe int CopyPlane(nint plane, int stride, int width, int height, Span<byte> into)
    {
        for (var row = 0; row < height; row++)
        {
            new ReadOnlySpan<byte>((byte*)plane + ((long)row * stride), width).CopyTo(into.Slice(row * width, width));
        }

        return width * height;
    }
}
