/*
 * Checks the parsing of the window options, the fitting of the window to its screen and the
 * frame-time percentiles, all through plain calls that open no window. Parse takes out the options
 * it knows and hands back the others, in order, through its out parameter.
 */
namespace Quorvane.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void ReadsTheWindowOptionsAndLeavesTheRest()
    {
        var o = DesktopWindowOptions.Parse(["--script", "a.txt", "--frame-stats", "--screenshot-on-exit", "out/w.png", "--frames", "30", "--window", "1280x800", "--headless"], out var rest);
        Assert.True(o.FrameStats);
        Assert.Equal("out/w.png", o.ScreenshotOnExit);
        Assert.Equal(30, o.MaxFrames);
        Assert.Equal((1280, 800), (o.Width, o.Height));
        Assert.Equal(["--script", "a.txt", "--headless"], rest);
    }

    /// <summary>
    /// The 500x400 row fails on its width alone, as 400 is the least height allowed. In the last
    /// row the value is itself an option, so it counts as a missing value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "must be a positive whole number of frames, not '0'")]
    [InlineData("--frames", "ten", "must be a positive whole number of frames, not 'ten'")]
    [InlineData("--window", "100x100", "must be a window size like 1600x1000, at least 640x400")]
    [InlineData("--window", "500x400", "at least 640x400")]
    [InlineData("--window", "wide", "must be a window size")]
    [InlineData("--screenshot-on-exit", "--frame-stats", "needs a value")]
    public void BadValuesNameTheOption(string option, string value, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopWindowOptions.Parse([option, value], out _));
        Assert.Contains(option, e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Width and height are capped separately, so the proportions may change: 1600x1000 on a
    /// 1280x1024 screen becomes 1280x1000. A screen of 0x0 leaves the size as requested, and a
    /// small screen may push it below the 640x400 that --window demands.
    /// </summary>
    [Theory]
    [InlineData(1600, 1000, 640, 480, 640, 480)]
    [InlineData(1600, 1000, 1920, 1200, 1600, 1000)]
    [InlineData(1600, 1000, 1280, 1024, 1280, 1000)]
    [InlineData(640, 400, 320, 240, 320, 240)]
    [InlineData(1600, 1000, 0, 0, 1600, 1000)]
    public void TheWindowNeverOpensLargerThanItsScreen(int width, int height, int screenWidth, int screenHeight, int fitWidth, int fitHeight)
    {
        Assert.Equal((fitWidth, fitHeight), DesktopWindowOptions.FitScreen(width, height, screenWidth, screenHeight));
    }

    [Fact]
    public void AMissingValueIsAnError()
    {
        Assert.Throws<ArgumentException>(() => DesktopWindowOptions.Parse(["--frames"], out _));
    }

    [Fact]
    public void PercentilesAreNearestRankAndSkipTheWarmUp()
    {
        // Of five sorted values the 50th percentile has rank 2.5, rounded up to the third, which
        // is 3; the 99th has rank 4.95, so the fifth.
        Assert.Equal(3, FrameStats.Percentile([5, 1, 3, 2, 4], 50));
        Assert.Equal(5, FrameStats.Percentile([5, 1, 3, 2, 4], 99));
        Assert.True(double.IsNaN(FrameStats.Percentile([], 50)));

        var stats = new FrameStats { WarmUpFrames = 2 };
        stats.Add(500, 500);
        stats.Add(400, 400);
        for (var i = 0; i < 10; i++)
        {
            stats.Add(4, 16.7);
        }

        // Had the two warm-up frames counted, the 99th percentile of twelve samples would be the
        // largest, 500.
        Assert.Equal(4, stats.WorkPercentile(99));
        Assert.Contains("p99 4.00 ms", stats.Summary(), StringComparison.Ordinal);
    }
}
