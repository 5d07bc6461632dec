/*
 * Checks the real content/site as a piece of geography: boxes, water, POIs, footpaths and routes
 * must fit each other. The site is loaded once and only read by the tests. Most checks rest on a
 * few small helpers that treat longitude and latitude as plane coordinates, while distances come
 * from WebMercator and distances to the footpaths from Snap. A failure here usually means that one
 * data file was changed without the others.
 */
using Quorvane.App.Site;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Site;

/// <summary>The site's own geometry makes sense for the walk it serves.</summary>
public sealed class SiteGeometryTests
{
    /// <summary>
    /// Loaded once for the class; if the site does not load, every test here fails with a type
    /// initialization error, and SiteLoaderTests shows the cause more plainly.
    /// </summary>
    private static readonly SiteData Site = SiteLoader.Load(SiteFolder.Content());

    // Even-odd crossing test on (longitude, latitude), written independently of the app's.
    private static bool Inside(IReadOnlyList<LatLon> polygon, LatLon p)
    {
        var inside = false;
        // j trails i by one and starts at the last vertex, so the closing edge is tested too. A
        // ring that repeats its first vertex does no harm, as the extra edge has no length and
        // never flips the result.
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            // The first condition holds only if the edge's ends lie on different sides of the
            // point's latitude, so the division below it never meets a level edge and a zero
            // divisor.
            if ((a.Latitude > p.Latitude) != (b.Latitude > p.Latitude)
                && p.Longitude < a.Longitude + ((p.Latitude - a.Latitude) * (b.Longitude - a.Longitude) / (b.Latitude - a.Latitude)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>
    /// Tells whether two segments properly cross: each must have its ends on opposite sides of the
    /// other. Merely touching or lying on one line makes a product zero and does not count.
    /// </summary>
    private static bool Crosses(LatLon p1, LatLon p2, LatLon q1, LatLon q2)
    {
        // Twice the signed area of triangle abc: positive if c lies left of the way from a to b,
        // negative if right, zero if on the line.
        static double Side(LatLon a, LatLon b, LatLon c) =>
            ((b.Longitude - a.Longitude) * (c.Latitude - a.Latitude)) - ((b.Latitude - a.Latitude) * (c.Longitude - a.Longitude));
        return Side(p1, p2, q1) * Side(p1, p2, q2) < 0 && Side(q1, q2, p1) * Side(q1, q2, p2) < 0;
    }

    /// <summary>
    /// The end points alone would miss a segment that passes right through the polygon with both
    /// ends outside, so its edges are tested as well; the modulo joins the last vertex to the
    /// first.
    /// </summary>
    private static bool Touches(IReadOnlyList<LatLon> polygon, LatLon a, LatLon b) =>
        Inside(polygon, a) || Inside(polygon, b)
        || polygon.Select((v, i) => Crosses(a, b, v, polygon[(i + 1) % polygon.Count])).Any(x => x);

    /// <summary>
    /// Distance on the projected map, which is longer than WebMercator.GroundDistance by about the
    /// factor 1 / cos(latitude).
    /// </summary>
    private static double MercatorDistance(LatLon a, LatLon b) =>
        MercatorXY.Distance(WebMercator.ToMercator(a), WebMercator.ToMercator(b));

    [Fact]
    public void Sits_at_a_mid_latitude_where_the_Mercator_factor_shows()
    {
        // At latitude 47.9 this is 1 / 0.670, or about 1.49, enough for a mix-up of map and ground
        // distance to show in other tests.
        var factor = 1 / Math.Cos(Site.MuseumBbox.Center.Latitude * Math.PI / 180);
        Assert.InRange(factor, 1.4, 1.6);

        // Off the meridian by little, so a longitude read as a latitude still projects.
        Assert.InRange(Math.Abs(Site.MuseumBbox.Center.Longitude), 0.5, 80);
    }

    [Fact]
    public void Boxes_nest_and_the_test_area_lies_away()
    {
        Assert.True(Site.NewMuseumBbox.Encloses(Site.MuseumBbox));
        Assert.True(Site.OuterMuseumBbox.Encloses(Site.NewMuseumBbox));
        Assert.NotEqual(Site.MuseumBbox, Site.NewMuseumBbox);
        Assert.False(Site.OuterMuseumBbox.Contains(Site.TestBbox.SouthWest));
        Assert.False(Site.OuterMuseumBbox.Contains(Site.TestBbox.NorthEast));

        // Several hundred metres of margin on every side of the museum's box.
        var (museum, outer) = (Site.MuseumBbox, Site.OuterMuseumBbox);
        // North and south margins are measured along one meridian, east and west margins along the
        // museum's middle latitude, so each distance has a single component.
        var lat = museum.Center.Latitude;
        Assert.All(
            new[]
            {
                WebMercator.GroundDistance(new(museum.South, 0), new(outer.South, 0)),
                WebMercator.GroundDistance(new(museum.North, 0), new(outer.North, 0)),
                WebMercator.GroundDistance(new(lat, museum.West), new(lat, outer.West)),
                WebMercator.GroundDistance(new(lat, museum.East), new(lat, outer.East)),
            },
            margin => Assert.InRange(margin, 500, 800));
    }

    [Fact]
    public void Pois_stand_on_land_inside_the_site_apart_from_each_other()
    {
        foreach (var poi in Site.Pois)
        {
            Assert.False(Inside(Site.RiverPoly, poi.Position), $"{poi.Name} is in the river");
            Assert.False(Inside(Site.PondPoly, poi.Position), $"{poi.Name} is in the pond");
            Assert.True(Site.MuseumBbox.Contains(poi.Position), $"{poi.Name} is outside the museum's box");
        }

        for (var i = 0; i < Site.Pois.Count; i++)
        {
            for (var j = i + 1; j < Site.Pois.Count; j++)
            {
                // Measured on the map, not the ground: 40 units are about 27 m at this latitude.
                Assert.True(MercatorDistance(Site.Pois[i].Position, Site.Pois[j].Position) > 40, $"POIs {i} and {j} are too close");
            }
        }
    }

    [Fact]
    public void The_atrium_poi_lies_in_the_atrium_area_and_no_other_does()
    {
        var (sw, ne) = (Site.AtriumSouthWest, Site.AtriumNorthEast);
        // The comparisons are strict, so a POI on the area's edge counts as outside.
        bool InAtrium(LatLon p) => sw.Latitude < p.Latitude && p.Latitude < ne.Latitude && sw.Longitude < p.Longitude && p.Longitude < ne.Longitude;
        Assert.True(InAtrium(Site.Pois[0].Position));
        Assert.All(Site.Pois.Skip(1), poi => Assert.False(InAtrium(poi.Position)));
        var museum = Site.Features.First(f => f.Kind == "building" && f.Name == "Museum");
        Assert.True(Inside(museum.Parts[0], Site.Pois[0].Position));
    }

    [Fact]
    public void The_river_crosses_the_site_and_the_bridge_poi_stands_at_the_bridge()
    {
        // Vertices 0 to 5 run along the south bank from west to east and 6 to 9 lead back, so 0
        // and 5 are the ends of that bank.
        Assert.True(Site.RiverPoly[0].Longitude < Site.NewMuseumBbox.West);
        Assert.True(Site.RiverPoly[5].Longitude > Site.NewMuseumBbox.East);
        var bridge = Assert.Single(Site.Features, f => f.Kind == "bridge");
        var bridgePoi = Site.Pois[3];
        Assert.Equal("Heron Bridge", bridgePoi.Name);
        Assert.True(bridge.Parts[0].Min(p => WebMercator.GroundDistance(p, bridgePoi.Position)) < 20);
        // Either a vertex of the bridge lies in the river, or one of its edges spans the water
        // from bank to bank.
        Assert.True(bridge.Parts[0].Any(p => Inside(Site.RiverPoly, p)) || bridge.Parts[0].Zip(bridge.Parts[0].Skip(1)).Any(e => Touches(Site.RiverPoly, e.First, e.Second)));
    }

    [Fact]
    public void Footpaths_reach_every_poi_and_cross_water_only_at_the_bridge()
    {
        Assert.Equal(1, Site.Footpaths.CountConnectedParts());
        foreach (var poi in Site.Pois)
        {
            Assert.True(Site.Footpaths.Snap(poi.Position)!.Value.Distance < 1, $"{poi.Name} is off the footpaths");
        }

        foreach (var path in Site.FootpathFeatures)
        {
            var line = path.Parts[0];
            for (var i = 0; i + 1 < line.Count; i++)
            {
                Assert.False(Touches(Site.PondPoly, line[i], line[i + 1]), $"{path.Name} runs into the pond");
                // Works both ways: each segment of a path flagged as a bridge must touch the
                // river, and no segment of another path may. A bridge path therefore can't include
                // a stretch on dry land.
                Assert.Equal(path.Flag("bridge"), Touches(Site.RiverPoly, line[i], line[i + 1]));
            }
        }

        var router = new FootpathRouter(Site.Footpaths);
        for (var i = 0; i + 1 < Site.Pois.Count; i++)
        {
            Assert.NotNull(router.FindRoute(Site.Pois[i].Position, Site.Pois[i + 1].Position));
        }
    }

    [Fact]
    public void Routes_and_spoof_targets_follow_the_footpaths()
    {
        foreach (var point in Site.MainRoute.Points.Concat(Site.ExtraRoute.Points).Concat(Site.SpoofTargets.Select(LatLon.Parse)))
        {
            Assert.True(Site.Footpaths.Snap(point)!.Value.Distance < 1, $"{point} is off the footpaths");
            Assert.False(Inside(Site.PondPoly, point));
            Assert.True(Site.MuseumBbox.Contains(point));
        }

        // The main route walks the POIs in order; the extra one leads back past the last.
        var onMain = Site.Pois.Take(5).Select(p => Site.MainRoute.Points.Select(q => WebMercator.GroundDistance(p.Position, q)).Min());
        // The first five POIs, atrium included, each need a route point within 1 m; the sixth is
        // reached by the extra route.
        Assert.All(onMain, d => Assert.True(d < 1));
        Assert.Contains(Site.ExtraRoute.Points, q => WebMercator.GroundDistance(q, Site.Pois[5].Position) < 1);
    }

    [Fact]
    public void The_drawn_water_is_the_water_the_correction_knows()
    {
        var river = Site.Features.Single(f => f.Kind == "water" && f.Name == "river").Parts[0];
        var pond = Site.Features.Single(f => f.Kind == "water" && f.Name == "pond").Parts[0];
        // The outlines in water.json leave the ring open, while the map feature repeats its first
        // vertex, hence the Append. The comparison is in order, so both must start at the same
        // vertex and run the same way round.
        Assert.Equal(Site.RiverPoly.Append(Site.RiverPoly[0]), river);
        Assert.Equal(Site.PondPoly.Append(Site.PondPoly[0]), pond);
        Assert.Contains(Site.Features, f => f.Kind == "tree");
        Assert.Contains(Site.Features, f => f.Kind == "lawn");
        Assert.Contains(Site.Features, f => f.Kind == "path");
    }

    [Fact]
    public void Look_at_points_differ_from_their_pois()
    {
        // A look-at point close to its POI would give no steady direction to look in.
        Assert.All(Site.Pois, poi => Assert.True(WebMercator.GroundDistance(poi.Position, poi.LookAtPosition) > 20));
    }
}
