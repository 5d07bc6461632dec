/*
 * Pins down the text form of a route: TryParseLine reads one line as a latitude and a longitude,
 * and Parse splits a whole text at line feeds and throws a FormatException that names the first
 * bad line.
 */
using Quorvane.App.Site;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Site;

public sealed class RouteTextTests
{
    [Theory]
    [InlineData("1.5 2.5", 1.5, 2.5)]
    [InlineData("3.5\t4.5", 3.5, 4.5)]
    [InlineData("  47.9    2.62  ", 47.9, 2.62)]
    [InlineData("47.9 \t 2.62\r", 47.9, 2.62)]
    [InlineData("47.9,2.62", 47.9, 2.62)]
    public void A_line_is_two_numbers_apart_by_blanks_or_one_comma(string line, double latitude, double longitude)
    {
        Assert.True(RouteText.TryParseLine(line, out var point));
        Assert.Equal(new LatLon(latitude, longitude), point);
    }

    /// <summary>
    /// A comma with a blank after it fails, so the '1.5, 2.5' form of the site's other positions is
    /// no route line.
    /// </summary>
    [Theory]
    [InlineData("1.5, 2.5")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("1.5")]
    [InlineData("1.5 2.5 3.5")]
    [InlineData("1,5 2,5")]
    [InlineData("a b")]
    public void Other_lines_do_not_parse(string line) => Assert.False(RouteText.TryParseLine(line, out _));

    [Fact]
    public void A_text_is_split_at_line_feeds_and_names_its_first_bad_line()
    {
        Assert.Equal([new LatLon(1.5, 2.5), new LatLon(3.5, 4.5)], RouteText.Parse("1.5 2.5\n3.5\t4.5"));
        Assert.Equal([new LatLon(1.5, 2.5), new LatLon(3.5, 4.5)], RouteText.Parse("1.5 2.5\r\n3.5 4.5\r"));
        // The closing line feed opens a third, empty line, which is an error and not skipped;
        // lines count from 1.
        var error = Assert.Throws<FormatException>(() => RouteText.Parse("1.5 2.5\n3.5 4.5\n"));
        Assert.StartsWith("route line 3: ''", error.Message, StringComparison.Ordinal);
    }
}
