/*
 * Checks the text form and the arithmetic of a latitude and longitude pair. TryParse and Parse are
 * run on the same texts, so that they accept and refuse alike and differ only in how they report
 * failure. Printing is tested together with parsing, because printed values must read back
 * unchanged, whatever the current culture.
 */
using System.Globalization;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class LatLonTests
{
    /// <summary>
    /// Blanks and tabs around the numbers are ignored, and a number may lack digits on one side of
    /// its point or carry an exponent: 4.79e1 is 47.9.
    /// </summary>
    [Theory]
    [InlineData("47.9, 2.62", 47.9, 2.62)]
    [InlineData("47.9,2.62", 47.9, 2.62)]
    [InlineData("47.9,    2.62", 47.9, 2.62)]
    [InlineData("  47.9, 2.62  ", 47.9, 2.62)]
    [InlineData("47.9,\t2.62", 47.9, 2.62)]
    [InlineData("-33.5, -70.25", -33.5, -70.25)]
    [InlineData("+1, 2", 1.0, 2.0)]
    [InlineData("47, 3", 47.0, 3.0)]
    [InlineData(".5, 1.", 0.5, 1.0)]
    [InlineData("4.79e1, 2.62E0", 47.9, 2.62)]
    public void Parses_the_text_form(string text, double latitude, double longitude)
    {
        Assert.True(LatLon.TryParse(text, out var value));
        Assert.Equal(new LatLon(latitude, longitude), value);
        Assert.Equal(value, LatLon.Parse(text));
    }

    /// <summary>
    /// The comma only separates the two numbers, so "1,000.5, 2" falls into three parts and "47,9,
    /// 2,62" into four. NaN and Infinity are refused although a double can hold them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("47.9")]
    [InlineData("47.9 2.62")]
    [InlineData("47.9, 2.62, 10")]
    [InlineData("47.9,,2.62")]
    [InlineData("47.9,")]
    [InlineData(",2.62")]
    [InlineData("abc, 2.62")]
    [InlineData("47.1,abc")]
    [InlineData("47,9, 2,62")]
    [InlineData("47.9; 2.62")]
    [InlineData("NaN, 2.62")]
    [InlineData("47.9, Infinity")]
    [InlineData("0x10, 2")]
    [InlineData("1,000.5, 2")]
    [InlineData("47.9 N, 2.62 E")]
    public void Refuses_anything_but_two_numbers(string text)
    {
        Assert.False(LatLon.TryParse(text, out _));
        var error = Assert.Throws<FormatException>(() => LatLon.Parse(text));
        Assert.Contains($"'{text}'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Null_text_does_not_parse()
    {
        Assert.False(LatLon.TryParse(null, out _));
        // Parse tells a missing text from a malformed one: null is an ArgumentNullException, not a
        // FormatException.
        Assert.Throws<ArgumentNullException>(() => LatLon.Parse(null!));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("es-ES")]
    public void The_current_culture_never_matters(string culture)
    {
        // The culture is put back in the finally block, so a failing assertion cannot leave it
        // changed for later code.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(new LatLon(47.9, 2.62), LatLon.Parse("47.9, 2.62"));
            Assert.False(LatLon.TryParse("47,9, 2,62", out _));
            Assert.False(LatLon.TryParse("47,9; 2,62", out _));
            Assert.Equal("47.9, -2.625", new LatLon(47.9, -2.625).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Prints_latitude_comma_blank_longitude_and_round_trips()
    {
        Assert.Equal("47.9, 2.62", new LatLon(47.9, 2.62).ToString());
        Assert.Equal("0, 0", default(LatLon).ToString());
        // 0.1 + 0.2 is 0.30000000000000004 as a double, so printing with fewer digits would break
        // the round trip.
        var awkward = new LatLon(0.1 + 0.2, -1.0 / 3.0);
        Assert.Equal(awkward, LatLon.Parse(awkward.ToString()));
    }

    [Fact]
    public void Arithmetic_is_componentwise()
    {
        var a = new LatLon(10, 20);
        var b = new LatLon(1, 2);
        Assert.Equal(new LatLon(11, 22), a + b);
        Assert.Equal(new LatLon(9, 18), a - b);
        Assert.Equal(new LatLon(5, 10), a * 0.5);
        Assert.Equal(new LatLon(5, 10), a / 2);
        Assert.Equal(new LatLon(5.5, 11), LatLon.Lerp(a, b, 0.5));
    }
}
