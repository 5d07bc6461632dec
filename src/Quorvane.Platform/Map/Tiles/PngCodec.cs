/*
 * Builds and parses the PNG container by hand and leaves only the zlib compression to the
 * framework. Encode writes the signature and then three chunks through WriteChunk: the header, one
 * block of filtered and compressed rows, and an empty end marker. Decode walks the chunks in file
 * order, checks each one's length and CRC before using its body, gathers the compressed data, and
 * at the end marker hands it to Unfilter, which inflates it and undoes the row filters. Both
 * directions use the same Crc, and the static signature and CRC table are only read once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvane.Platform.Map;

/// <summary>
/// PNG for the map's own images: writes 8-bit RGBA, reads back 8-bit RGBA or RGB without
/// interlacing (what it writes, and what common tools write for such images). Anything else is
/// refused with an <see cref="InvalidDataException"/> that says what was found.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>True when the bytes start like a PNG file.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Encodes RGBA pixels given with their rows from the top.</summary>
    public static byte[] Encode(byte[] rgbaTopDown, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgbaTopDown);
        if (rgbaTopDown.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgbaTopDown.Length} bytes are not a {width} x {height} RGBA image", nameof(rgbaTopDown));
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA). The last three bytes stay zero: standard
        // compression, standard filtering, no interlacing, which is also what Decode demands.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);

        var stride = width * 4;
        using (var raw = new MemoryStream())
        {
            // Disposing this stream writes the last compressed data and the zlib checksum into
            // raw, so raw may be read only after this block ends.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var line = new byte[stride + 1];
                for (var y = 0; y < height; y++)
                {
                    // Filter "Sub": each byte minus the byte of the pixel to its left.
                    line[0] = 1;
                    var row = y * stride;
                    for (var i = 0; i < stride; i++)
                    {
                        var left = i >= 4 ? rgbaTopDown[row + i - 4] : (byte)0;
                        // The difference wraps modulo 256 and the decoder's sum wraps back: after
                        // 250, a 4 is stored as 10, and 10 + 250 = 260 becomes 4 again.
                        line[i + 1] = (byte)(rgbaTopDown[row + i] - left);
                    }

                    z.Write(line);
                }
            }

            WriteChunk(output, "IDAT", raw.ToArray());
        }

        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Decodes to RGBA with rows from the top.</summary>
    public static byte[] Decode(byte[] png, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!IsPng(png))
        {
            throw new InvalidDataException("not a PNG file (no PNG signature)");
        }

        var offset = 8;
        width = height = 0;
        var channels = 0;
        using var data = new MemoryStream();
        var sawHeader = false;
        while (true)
        {
            if (offset + 8 > png.Length)
            {
                throw new InvalidDataException("the PNG file ends before its IEND chunk");
            }

            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = Encoding.ASCII.GetString(png, offset + 4, 4);
            // The sum is taken as a long because a length near int.MaxValue would overflow an int
            // and pass the check. The 12 bytes are length, type and CRC.
            if (length < 0 || offset + 12L + length > png.Length)
            {
                throw new InvalidDataException($"the PNG chunk '{type}' at byte {offset} runs past the end of the file");
            }

            var body = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The CRC covers the type and the body but not the length field.
            if (crc != Crc(png.AsSpan(offset + 4, length + 4)))
            {
                throw new InvalidDataException($"the PNG chunk '{type}' at byte {offset} is damaged (CRC mismatch)");
            }

            // Moves to the next chunk before the switch; body is already sliced, so it is
            // unaffected. A 13-byte IHDR at offset 8 puts the next chunk at 33. Types without a
            // case below are skipped once their CRC has passed.
            offset += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0 || body[9] is not (2 or 6))
                    {
                        throw new InvalidDataException($"unsupported PNG format (bit depth {body[8]}, colour type {body[9]}, interlace {body[12]}); expected 8-bit RGB or RGBA");
                    }

                    // The product is taken as a long so it can't wrap. The limit of 64 Mi pixels
                    // also keeps the int buffer sizes in Unfilter in range: at four bytes a pixel
                    // plus a filter byte per row they stay below 2^31.
                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                    {
                        throw new InvalidDataException($"unsupported PNG size {width} x {height}");
                    }

                    channels = body[9] == 6 ? 4 : 3;
                    sawHeader = true;
                    break;
                case "IDAT":
                    // Several IDAT chunks are pieces of one zlib stream and may split it anywhere,
                    // so they are joined before inflating.
                    data.Write(body);
                    break;
                case "IEND":
                    if (!sawHeader)
                    {
                        throw new InvalidDataException("the PNG file has no IHDR chunk");
                    }

                    return Unfilter(data.ToArray(), width, height, channels);
            }
        }
    }

    private static byte[] Unfilter(byte[] compressed, int width, int height, int channels)
    {
        var stride = width * channels;
        // Each row is preceded by its filter byte: a 2 x 2 RGB image has a stride of 6 and
        // inflates to 14 bytes.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so only 0 means the data has
                // ended.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException($"the PNG image data ends after {read} of {raw.Length} bytes");
                }

                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros because the filters treat the row above the first as zero. The two
        // buffers swap after each row.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, (y * (stride + 1)) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left, all already decoded, since current is restored in
                // place from left to right. The step back is one whole pixel (3 or 4 bytes), so
                // each channel is predicted from itself.
                var a = i >= channels ? current[i - channels] : 0;
                var b = previous[i];
                var c = i >= channels ? previous[i - channels] : 0;
                current[i] = filter switch
                {
                    0 => current[i],
                    1 => (byte)(current[i] + a),
                    2 => (byte)(current[i] + b),
                    3 => (byte)(current[i] + ((a + b) >> 1)),
                    4 => (byte)(current[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG row {y} has the unknown filter {filter}"),
                };
            }

            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                var s = x * channels;
                rgba[o] = current[s];
                rgba[o + 1] = current[s + 1];
                rgba[o + 2] = current[s + 2];
                rgba[o + 3] = channels == 4 ? current[s + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b; another tie order
    /// would decode wrongly. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2
    /// and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        // Type and body share one array so that a single CRC pass covers both; the length written
        // above counts the body alone.
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    /// <summary>
    /// Standard CRC-32, one table lookup per byte, with the register inverted at the start and end.
    /// For the empty IEND chunk it gives 0xAE426082.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One bit of polynomial division, lowest bit first, so the polynomial constant is
                // in its bit-reversed form. Crc shifts right to match.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
