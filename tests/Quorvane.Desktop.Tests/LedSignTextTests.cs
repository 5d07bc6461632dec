using Quorvane.App.Atrium;
using Quorvane.App.Atrium.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Rendering;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The atrium's LED signs measured with the fonts the window draws them with: each floor's text in
/// each language moves at about three letters a second at the sign's fixed scroll rate, is longer
/// than the repeat point (so the sign never runs out), and passes whole within the floor's four
/// loops.
/// </summary>
public sealed class LedSignTextTests
{
    private static readonly Lazy<FontMetrics> Fonts = new(() => new FontMetrics(FontLibrary.FindFontFolder(ContentLocator.Find())!));

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var language in new[] { "en", "es", "eu", "fr" })
        {
            for (var floor = 0; floor < LedTexts.Files.Length; floor++)
            {
                data.Add(language, floor);
            }
        }

        return data;
    }

    /// <summary>The prepared text of a floor, as the LED manager makes it, and its width in the text's layout units.</summary>
    private static (string Text, float Width) Measure(string language, int floor)
    {
        var path = Path.Combine(LedTexts.Folder(ContentLocator.Find(), language), LedTexts.Files[floor]);
        var text = File.ReadAllText(path).Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        var width = Fonts.Value.Layout(text, LedSign.FontSize, false, 0, false).Sum(l => l.Width);
        return (text, width);
    }

    [Fact]
    public void The_loop_counters_count_the_floor_s_loops()
    {
        Assert.Equal(LedSign.FloorLoops, new GroundFloorAnimEvents().numberOfLoops);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_floor_s_text_reads_at_about_three_letters_a_second_and_passes_whole_in_four_loops(string language, int floor)
    {
        var manager = new LEDManager();
        var (text, width) = Measure(language, floor);
        var letters = text.Length / (width / manager.scrollRate);
        Assert.InRange(letters, 2.6, 3.4);
        Assert.True(width >= -manager.repeatPoint, $"{language}/{LedTexts.Files[floor]}: {width:0} units, shorter than the repeat point's {-manager.repeatPoint:0}: the sign would run out");

        // Four loops scroll the text's end past the window's left edge, where it began.
        var scrolled = LedSign.FloorLoops * LedSign.LoopSeconds * manager.scrollRate;
        Assert.True(scrolled >= width + LedSign.TextInset, $"{language}/{LedTexts.Files[floor]}: four loops scroll {scrolled:0} units of a text {width:0} wide");
    }
}
