/*
 * Pins down the edge rules of `BoundingBox`: which points and boxes count as inside, the order of
 * its four numbers, and what becomes of inverted or NaN limits.
 */
using Quorvane.Sdk.Map;


namespace Quorvane.Platform.Tests.Sdk.Map;

public sealed class BoundingBoxTests
{
    /// <summary>
    /// The numbers are south, west, north, east, giving a box 0.1° on each side.
    /// </summary>
    private static readonly BoundingBox Box = BoundingBox.FromArray([47.8, 2.6, 47.9, 2.7]);

    /// <summary>
    /// The false rows miss a side by only 0.00001°, so a comparison with a tolerance would fail
    /// them.
    /// </summary>
    [Theory]
    [InlineData(47.85, 2.65, true)]
    [InlineData(47.8, 2.65, true)]
    [InlineData(47.9, 2.65, true)]
    [InlineData(47.85, 2.6, true)]
    [InlineData(47.85, 2.7, true)]
    [InlineData(47.8, 2.6, true)]
    [InlineData(47.79999, 2.65, false)]
    [InlineData(47.85, 2.70001, false)]
    [InlineData(double.NaN, 2.65, false)]
    [InlineData(47.85, double.NaN, false)]
    public void Contains_is_inclusive_on_every_side_and_false_for_NaN(double latitude, double longitude, bool inside)
    {
        Assert.Equal(inside, Box.Contains(latitude, longitude));
        Assert.Equal(inside, Box.Contains(new LatLon(latitude, longitude)));
    }

    [Fact]
    public void Keeps_the_south_west_north_east_order()
    {
        Assert.Equal([47.8, 2.6, 47.9, 2.7], Box.ToArray());
        Assert.Equal(new LatLon(47.8, 2.6), Box.SouthWest);
        Assert.Equal(new LatLon(47.9, 2.7), Box.NorthEast);
        Assert.Throws<ArgumentException>(() => BoundingBox.FromArray([1, 2, 3]));
    }

    [Fact]
    public void An_inverted_or_NaN_box_contains_nothing()
    {
        // With south 47.9 above north 47.8, no latitude can be at least the one and at most the
        // other; the limits are not swapped.
        Assert.False(new BoundingBox(47.9, 2.6, 47.8, 2.7).Contains(47.85, 2.65));
        Assert.False(new BoundingBox(47.8, 2.7, 47.9, 2.6).Contains(47.85, 2.65));
        Assert.False(new BoundingBox(double.NaN, 2.6, 47.9, 2.7).Contains(47.85, 2.65));
    }

    [Fact]
    public void Encloses_allows_touching_sides()
    {
        Assert.True(Box.Encloses(Box));
        Assert.True(Box.Encloses(new BoundingBox(47.81, 2.6, 47.9, 2.65)));
        // Reaches 0.01° too far south; its other sides fit.
        Assert.False(Box.Encloses(new BoundingBox(47.79, 2.61, 47.85, 2.65)));
    }
}
