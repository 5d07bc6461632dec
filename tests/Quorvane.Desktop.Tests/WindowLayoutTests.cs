/*
 * Checks the arithmetic that splits the window between phone and panel and converts points between
 * them, with no window opened. Most tests share one layout of a tall phone in a 1600 by 1000
 * window; the others compute their own to reach the wide-screen and narrow-window cases. Window
 * points count y from the top and phone pixels from the bottom, so each conversion flips y.
 */
using System.Numerics;
using Quorvane.Desktop.Layout;

namespace Quorvane.Desktop.Tests;

public class WindowLayoutTests
{
    /// <summary>
    /// The panel takes 460 of the 1600 pixels, which leaves 1140 for the phone.
    /// </summary>
    private static readonly WindowLayout Default = WindowLayout.Compute(1600, 1000, 1080, 2340, 460);

    [Fact]
    public void PhoneFillsTheHeightLeftOfThePanelWithItsAspectKept()
    {
        var l = Default;
        Assert.Equal(new PanelRect(1140, 0, 460, 1000), l.Panel);
        Assert.Equal(1000 - (2 * WindowLayout.PhoneMargin), l.Phone.Height, 3);
        Assert.Equal(1080f / 2340f, l.Phone.Width / l.Phone.Height, 4);
        // Centred in the 1140 pixels left of the panel: equal bars either side.
        Assert.Equal(l.Phone.X, 1140 - l.Phone.Right, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 2340f)]          // window top-left of the screen is phone (0, top)
    [InlineData(1f, 1f, 1080f, 0f)]          // bottom-right is (width, 0): y counts from the bottom
    [InlineData(0.5f, 0.5f, 540f, 1170f)]
    [InlineData(0.25f, 0.75f, 270f, 585f)]
    public void WindowPointsMapToPhonePixelsWithYFromTheBottom(float fx, float fy, float px, float py)
    {
        // For the last case, a quarter across and three quarters down gives x = 0.25 × 1080 = 270
        // and y = (1 − 0.75) × 2340 = 585.
        var p = Default.Phone;
        var phone = Default.WindowToPhone(new Vector2(p.X + (fx * p.Width), p.Y + (fy * p.Height)));
        Assert.Equal(px, phone.X, 2);
        Assert.Equal(py, phone.Y, 2);
        var back = Default.PhoneToWindow(phone);
        Assert.Equal(p.X + (fx * p.Width), back.X, 2);
        Assert.Equal(p.Y + (fy * p.Height), back.Y, 2);
    }

    [Fact]
    public void TheLetterboxBarsAndThePanelAreNotThePhone()
    {
        var l = Default;
        Assert.False(l.IsOverPhone(new Vector2(l.Phone.X - 5, 500)));
        Assert.False(l.IsOverPhone(new Vector2(l.Phone.Right + 5, 500)));
        Assert.False(l.IsOverPhone(new Vector2(1300, 500)));
        Assert.True(l.IsOverPanel(new Vector2(1300, 500)));
        Assert.True(l.IsOverPhone(new Vector2(l.Phone.X + 1, l.Phone.Y + 1)));
    }

    [Fact]
    public void AWideScreenInATallAreaGetsBarsAboveAndBelow()
    {
        var l = WindowLayout.Compute(1000, 1400, 1920, 1080, 300);
        // Here the width is the limit: 1000 − 300 leaves 700, and the height follows from the
        // aspect, at most 700 × 1080 / 1920, about 394 of the 1400 pixels.
        Assert.Equal(700 - (2 * WindowLayout.PhoneMargin), l.Phone.Width, 3);
        Assert.True(l.Phone.Y > 100);
        Assert.Equal(l.Phone.Y, 1400 - l.Phone.Bottom, 3);
        Assert.False(l.IsOverPhone(new Vector2(350, l.Phone.Y - 10)));
        Assert.Equal(1080f, l.WindowToPhone(new Vector2(l.Phone.X, l.Phone.Y)).Y, 2);
    }

    [Fact]
    public void ANarrowWindowGivesThePanelAtMostHalf()
    {
        var l = WindowLayout.Compute(700, 500, 1080, 2340, 460);
        // The 460 asked for is more than half of 700, so the panel is cut to 350.
        Assert.Equal(350, l.Panel.Width);
        Assert.True(l.Phone.Width > 0);
    }

    [Fact]
    public void ClampingKeepsADragOnTheScreenEdge()
    {
        var c = Default.ClampToPhone(new Vector2(-40, 9000));
        // The upper limit is the last pixel, 2340 − 1, not the height itself.
        Assert.Equal(new Vector2(0, 2339), c);
    }
}
