/*
 * Checks the rules for file names without starting a server. IsPlainName decides whether a name
 * may be served at all, and ResolveInside turns an accepted name into a path directly under a
 * folder, or gives null for a refused one. The two are tested on the same bad names, so they have
 * to agree.
 */
namespace Quorvane.ContentServer.Tests;

public sealed class VideoNameGuardTests
{
    [Theory]
    [InlineData("point1.mp4")]
    [InlineData("splashvp8B.webm")]
    [InlineData("my video.mp4")]
    [InlineData("100%.mp4")]
    [InlineData("%zz.mp4")] // not an escape: stays as written
    [InlineData("a.b.c")]
    [InlineData("vídeo.mp4")]
    public void Plain_names_pass(string name)
    {
        Assert.True(VideoNameGuard.IsPlainName(name));
    }

    /// <summary>
    /// Encoded names are judged by what they decode to: "%252E%252E%252F" becomes "%2E%2E%2F" and
    /// then "../". The last row needs eight decodings to reach a harmless "A", so it is the depth
    /// that gets it refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("../x")]
    [InlineData("..\\x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("x.mp4:stream")]
    [InlineData("x\0.mp4")]
    [InlineData("x\n.mp4")]
    [InlineData("..%2Fx")]
    [InlineData("a%2fb")]
    [InlineData("a%5Cb")]
    [InlineData("%2E%2E")]
    [InlineData("%2e")]
    [InlineData("%252E%252E%252F")]
    [InlineData("a%252Fb")]
    [InlineData("a%25252Fb")]
    [InlineData("%00")]
    [InlineData("%2525252525252541")] // deeper than any real name is encoded
    public void Paths_and_every_encoding_of_them_fail(string? name)
    {
        Assert.False(VideoNameGuard.IsPlainName(name));
        Assert.Null(VideoNameGuard.ResolveInside(Path.GetTempPath(), name));
    }

    [Fact]
    public void A_plain_name_resolves_to_a_direct_child_of_the_folder()
    {
        // The root is made absolute and loses its trailing separator first, so that the expected
        // path and the resolved one start from the same form.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.GetTempPath()));

        Assert.Equal(Path.Combine(root, "point1.mp4"), VideoNameGuard.ResolveInside(root, "point1.mp4"));
    }

    [Fact]
    public void Overlong_names_fail()
    {
        // The limit is inclusive: 255 characters pass and 256 fail.
        Assert.False(VideoNameGuard.IsPlainName(new string('a', 256)));
        Assert.True(VideoNameGuard.IsPlainName(new string('a', 255)));
    }
}
