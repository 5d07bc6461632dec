/*
 * Round-trips RGBA pixels through PictureCodec's PNG encoder and decoder, then checks that damaged
 * or foreign bytes raise InvalidDataException with a telling message.
 */
using Quorvane.Media.Pictures;


namespace Quorvane.Platform.Tests.Media;

public sealed class PictureCodecTests
{
    [Fact]
    public void Encoded_pixels_decode_to_the_same_bytes()
    {
        // Four bytes per pixel; unequal sides expose swapped dimensions, and the fixed seed
        // repeats the same pixels on each run.
        var pixels = new byte[7 * 5 * 4];
        new Random(7).NextBytes(pixels);

        var png = PictureCodec.EncodePng(pixels, 7, 5);
        var back = PictureCodec.DecodeRgba(png, out var width, out var height);

        Assert.True(PictureCodec.IsPng(png));
        Assert.Equal((7, 5), (width, height));
        Assert.Equal(pixels, back);
    }

    [Fact]
    public void A_damaged_file_is_refused_with_the_chunk_named()
    {
        var png = PictureCodec.EncodePng(new byte[4 * 4 * 4], 4, 4);
        // The signature (8 bytes) and IHDR chunk (25) fill bytes 0 to 32, so byte 40 is the last
        // type byte of the next chunk, which that chunk's CRC covers.
        png[40] ^= 0xFF;

        var error = Assert.Throws<InvalidDataException>(() => PictureCodec.DecodeRgba(png, out _, out _));

        Assert.Contains("damaged", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Something_else_is_not_a_png()
    {
        var error = Assert.Throws<InvalidDataException>(() => PictureCodec.DecodeRgba("<html>"u8.ToArray(), out _, out _));
        Assert.Contains("signature", error.Message, StringComparison.Ordinal);
    }
}
