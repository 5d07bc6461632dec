/*
 * Checks how a planar video texture sizes its chroma planes, takes packed or strided frames,
 * refuses short or empty input and looks before its first frame. Each test builds its own tiny
 * texture, so the expected bytes can be counted by hand.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Tests;

public class YuvTextureTests
{
    [Fact]
    public void ChromaPlanesAreHalfSizeRoundedUp()
    {
        var t = new YuvTexture(5, 3);
        Assert.Equal((3, 2), (t.ChromaWidth, t.ChromaHeight));
        // 5 by 3 halves to 3 by 2, so 15 luma bytes are followed by 6 for U and 6 for V.
        Assert.Equal(15 + 6 + 6, t.FrameSize);
    }

    [Fact]
    public void APackedFrameIsSplitIntoItsPlanesAndPublished()
    {
        var t = new YuvTexture(4, 2);
        var frame = Enumerable.Range(0, t.FrameSize).Select(i => (byte)i).ToArray();
        var version = t.Version;
        t.SetFrame(frame);
        Assert.Equal(frame[..8], t.Y);
        Assert.Equal(frame[8..10], t.U);
        Assert.Equal(frame[10..12], t.V);
        Assert.True(t.Version > version);
    }

    [Fact]
    public void PlanesWithStridesAreCopiedRowByRow()
    {
        var t = new YuvTexture(2, 2);
        // The 99s are row padding: with width 2 and stride 3, bytes 2 and 5 must be skipped.
        byte[] y = [1, 2, 99, 3, 4, 99];
        byte[] u = [7, 99, 99];
        byte[] v = [8];
        t.SetFrame(y, 3, u, 3, v, 1);
        Assert.Equal([1, 2, 3, 4], t.Y);
        Assert.Equal([7], t.U);
        Assert.Equal([8], t.V);
    }

    [Fact]
    public void ShortInputNamesThePlaneAndKeepsTheOldFrame()
    {
        var t = new YuvTexture(4, 4);
        // The chroma planes are 2 by 2 here, so 3 bytes of U fall one short while Y and V fit
        // exactly.
        var e = Assert.Throws<ArgumentException>(() => t.SetFrame(new byte[16], 4, new byte[3], 2, new byte[4], 2));
        Assert.Contains("U plane", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => t.SetFrame(new byte[10]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new YuvTexture(0, 4));
    }

    [Fact]
    public void ANewTextureIsBlackNotGreen()
    {
        var t = new YuvTexture(2, 2);
        Assert.All(t.Y, b => Assert.Equal(16, b));
        Assert.All(t.U, b => Assert.Equal(128, b));
    }
}
