/*
 * Checks how location fixes that land in water are moved to dry ground. PostionCorrection tests a
 * fix against a river and a pond outline, projects a hit onto a bank at the same longitude and
 * shifts it 0.00003 degrees outwards, while other fixes pass unchanged. In these outlines X is
 * longitude and Y is latitude, the reverse of LatLon's argument order. Some tests use the site's
 * real outlines, others small made-up rings whose results can be worked out by hand.
 */
using Quorvane.App.Map.Scripts;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

public sealed class PostionCorrectionTests
{
    /// <summary>
    /// Built once and shared by the tests on the site's outlines, which must therefore leave its
    /// polygons unchanged.
    /// </summary>
    private static readonly PostionCorrection Site = SiteCorrection();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_fix_in_the_river_goes_just_south_of_the_south_bank_at_its_longitude(int edge)
    {
        var a = Site.riverPoly[edge];
        var b = Site.riverPoly[edge + 1];
        // A point 37% along the edge avoids both the vertices and the midpoint, so the bank's
        // latitude has to be interpolated. The fix is then put 0.00008 degrees, about 9 m, north
        // of it, and the result is expected about 3 m south of it.
        var lon = a.X + ((b.X - a.X) * 0.37);
        var bank = a.Y + ((b.Y - a.Y) * 0.37);
        var fix = new LatLon(bank + 0.00008, lon);
        Assert.True(Site.DetectedInRiver(GeoVector.FromLatLon(fix)));

        var corrected = Site.correctGPSCoords(fix);

        Assert.Equal(lon, corrected.Longitude, 12);
        Assert.Equal(bank - 0.00003, corrected.Latitude, 10);
    }

    [Fact]
    public void A_fix_in_the_pond_goes_just_north_of_its_north_edge()
    {
        // Vertices 2 and 3 bound the pond's north edge, so subtracting latitude enters the pond
        // and the correction adds it.
        var a = Site.pondPoly[2];
        var b = Site.pondPoly[3];
        var lon = (a.X + b.X) / 2;
        var edge = (a.Y + b.Y) / 2;
        var fix = new LatLon(edge - 0.0001, lon);
        Assert.True(Site.DetectedInPond(GeoVector.FromLatLon(fix)));

        var corrected = Site.correctGPSCoords(fix);

        Assert.Equal(lon, corrected.Longitude, 12);
        Assert.Equal(edge + 0.00003, corrected.Latitude, 10);
    }

    [Fact]
    public void A_fix_inside_both_outlines_is_corrected_out_of_the_river()
    {
        // Two made-up outlines that overlap: the "pond" lies across the river.
        var c = Correction(Band(0, 10, 1, 2), Band(4, 6, 0, 3));
        var corrected = c.correctGPSCoords(new LatLon(1.5, 5));

        Assert.Equal(1 - 0.00003, corrected.Latitude, 12);
        Assert.Equal(5, corrected.Longitude);
    }

    [Theory]
    [InlineData(47.899, 2.617)]
    [InlineData(0.0, 0.0)]
    [InlineData(47.90094, 2.61400)]
    public void A_fix_outside_both_outlines_comes_back_bit_for_bit(double latitude, double longitude)
    {
        // The tiny offsets fill the last digits of the doubles, so rounding or a trip through
        // 32-bit floats would show in the bit comparison.
        var fix = new LatLon(latitude + 1e-13, longitude - 3e-14);

        var corrected = Site.correctGPSCoords(fix);

        Assert.Equal(BitConverter.DoubleToInt64Bits(fix.Latitude), BitConverter.DoubleToInt64Bits(corrected.Latitude));
        Assert.Equal(BitConverter.DoubleToInt64Bits(fix.Longitude), BitConverter.DoubleToInt64Bits(corrected.Longitude));
    }

    [Fact]
    public void A_fix_on_a_vertexs_longitude_is_projected_onto_the_edge_that_begins_there()
    {
        // Base vertices with a kink at x = 4: the edge west of it climbs, the edge east of it falls.
        GeoVector[] river = [new(0, 0), new(4, 1), new(6, 0), new(7, 0), new(8, 0), new(10, 0), new(10, 3), new(7, 3), new(3, 3), new(0, 3)];
        // The pond is placed far away so that the second check, through correctGPSCoords, reaches
        // the river branch. LatLon(2, 4) there is the same point as GeoVector(4, 2).
        var c = Correction(river, Band(20, 30, 20, 30));

        var corrected = c.CorrectFromRiver(new GeoVector(4, 2));

        // On the edge from vertex 1 (4, 1) to vertex 2 (6, 0): at x = 4 it is at y = 1.
        Assert.Equal(new GeoVector(4, 1 - 0.00003), corrected);
        Assert.Equal(1 - 0.00003, c.correctGPSCoords(new LatLon(2, 4)).Latitude, 12);
    }

    /// <summary>
    /// The west and south sides count as inside, the east and north sides as outside: for this
    /// square, 0 &lt;= x &lt; 2 and 0 &lt;= y &lt; 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0, true)]
    [InlineData(2.0, 1.0, false)]
    [InlineData(1.0, 0.0, true)]
    [InlineData(1.0, 2.0, false)]
    [InlineData(2.0000001, 1.0, false)]
    public void A_point_on_the_bounding_rectangle_is_decided_by_the_crossing_test(double x, double y, bool inside)
    {
        var c = Correction(Band(0, 2, 0, 2), Band(10, 12, 10, 12));

        Assert.Equal(inside, c.pointIsInPoly(c.riverPoly, new GeoVector(x, y)));
    }

    /// <summary>
    /// The cases are two slanted parallels, two stretches of the line y = x, and two verticals. The
    /// result is reported as NaN in both coordinates, which has to be tested with IsNaN because NaN
    /// does not equal itself under ==.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 1, 1, 2)]
    [InlineData(0, 0, 1, 1, 2, 2, 3, 3)]
    [InlineData(0, 0, 0, 1, 1, 0, 1, 1)]
    public void Parallel_or_coinciding_lines_have_no_intersection(double x1, double y1, double x2, double y2, double x3, double y3, double x4, double y4)
    {
        Site.FindIntersection(new GeoVector(x1, y1), new GeoVector(x2, y2), new GeoVector(x3, y3), new GeoVector(x4, y4), out var s);

        Assert.True(double.IsNaN(s.X) && double.IsNaN(s.Y), $"{s}");
    }

    [Fact]
    public void Crossing_lines_meet_where_they_cross()
    {
        // The second pair gives the line x = 1 through y 5 and 4. The meeting point (1, 1) lies
        // outside that stretch, so the points define endless lines, not segments.
        Site.FindIntersection(new GeoVector(0, 0), new GeoVector(2, 2), new GeoVector(1, 5), new GeoVector(1, 4), out var s);
        Assert.Equal(new GeoVector(1, 1), s);
    }

    /// <summary>
    /// Builds a rectangle with the vertex layout the correction works on: indices 0 to 5 along the
    /// south, 6 to 9 back along the north. Band(0, 10, 1, 2) has step 2, base x of 0, 2, 4, 6, 8,
    /// 10 and top x of 10, 6, 4, 0. The first vertex is not repeated at the end.
    /// </summary>
    internal static GeoVector[] Band(double west, double east, double south, double north)
    {
        // Ten vertices: the base from west to east (strictly increasing x), then back along the top.
        var step = (east - west) / 5;
        var ring = new List<GeoVector>();
        for (var i = 0; i < 6; i++)
        {
            ring.Add(new GeoVector(west + (step * i), south));
        }

        ring.Add(new GeoVector(east, north));
        ring.Add(new GeoVector(west + (step * 3), north));
        ring.Add(new GeoVector(west + (step * 2), north));
        ring.Add(new GeoVector(west, north));
        return [.. ring];
    }

    private static PostionCorrection Correction(GeoVector[] river, GeoVector[] pond) => new() { riverPoly = river, pondPoly = pond };

    private static PostionCorrection SiteCorrection()
    {
        var c = new PostionCorrection();
        c.SetOutlines(MapScene.Site.RiverPoly, MapScene.Site.PondPoly);
        return c;
    }
}
