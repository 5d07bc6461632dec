/*
 * Tests SiteLoader from both sides: the real content must load with the expected values, and
 * damaged copies must be refused with a SiteDataException that names file, entry and problem. The
 * damage is kept in the Faults table; FaultNames hands its keys to a theory, which copies the
 * site, applies one fault and checks the error. Further tests fix the exact wording of a message,
 * the order in which faults of several files are reported, and independence from the current
 * culture. Because the loader reports only the first fault, each table entry has to break one
 * thing without tripping an earlier check.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quorvane.App.Site;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Site;

public sealed class SiteLoaderTests
{
    [Fact]
    public void The_site_loads_cleanly()
    {
        var site = SiteLoader.Load(SiteFolder.Content());
        Assert.Equal("Quorvane Museum of Open Air Art", site.Name);
        // Order matters: the atrium comes first, and other tests and the fault table address POIs
        // by index.
        Assert.Equal(
            ["ATRIUM", "Willow Gate", "The Iron Reeds", "Heron Bridge", "Lantern Lawn", "Quiet Orchard"],
            site.Pois.Select(p => p.Name));
        // Only the atrium has no video; for an outdoor POI the loader rejects an empty name, as
        // 'outdoor POI without video' shows.
        Assert.Equal(["", "point1.mp4", "point2.mp4", "point3.mp4", "point4.mp4", "point5.mp4"], site.Pois.Select(p => p.Video));
        Assert.True(site.Pois[0].IsAtrium);
        Assert.Equal(site.Pois.Select(p => p.Location), site.LocationStrings);
        Assert.Equal(10, site.RiverPoly.Count);
        Assert.Equal(10, site.PondPoly.Count);
        Assert.Equal(5, site.SpoofTargets.Count);
        // Exactly one target is written without a blank after its comma, which keeps that spelling
        // covered: SiteGeometryTests parses all the targets with LatLon.Parse.
        Assert.Single(site.SpoofTargets, t => !t.Contains(", ", StringComparison.Ordinal));
        // The route keeps both its text and its points; parsing the text again must give the same
        // points, so the two can't disagree.
        Assert.Equal(RouteText.Parse(site.MainRoute.Text), site.MainRoute.Points);
        Assert.Equal(RouteText.Parse(site.ExtraRoute.Text), site.ExtraRoute.Points);
        Assert.True(site.MainRoute.Delta > 0 && site.ExtraRoute.Delta > 0);
        Assert.Equal(1, site.Footpaths.CountConnectedParts());
        Assert.Contains(site.Features, f => f.Kind == "building" && f.Flag("museum"));
        foreach (var kind in new[] { "street", "block", "building", "field", "wood", "lawn", "water", "tree", "path", "square" })
        {
            Assert.Contains(site.Town, f => f.Kind == kind);
        }

        // MapFeatures has to cover the museum's own features and the town's, with none lost or
        // counted twice.
        Assert.Equal(site.Features.Count + site.Town.Count, site.MapFeatures.Count());
        // Despite the TL in its name, this corner is the south-west one: the loader wants its
        // latitude below and its longitude west of those of atriumBR.
        Assert.Equal(LatLon.Parse(site.AtriumTL), site.AtriumSouthWest);
    }

    [Fact]
    public void Loading_does_not_depend_on_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal sign as a comma and uses the point to group digits, so a
            // culture-bound parse would read '47.9' as 479.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var site = SiteLoader.Load(SiteFolder.Content());
            // Switched before the second load, so the two boxes compared come from loads under
            // different cultures.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(SiteLoader.Load(SiteFolder.Content()).MuseumBbox, site.MuseumBbox);
        }
        finally
        {
            // Restored even if a load throws, since the thread may go on to run other tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// One way to damage a site copy and the error it must cause. File is a bare name inside the
    /// copy; Entry is the path of the faulty value, such as pois[3].description, and is empty if
    /// the file as a whole is at fault; Says is a fragment of the message, not all of it.
    /// </summary>
    private sealed record Fault(string File, string Entry, string Says, Action<SiteFolder> Break);

    /// <summary>
    /// Builds a fault that edits the parsed tree of the same file the error must name. Damage a
    /// tree can't express, such as cut-off JSON, a key given twice or a deleted file, uses the
    /// Fault constructor with Write or Delete instead. An edit that reuses a value takes its string
    /// first, because a JsonNode that already has a parent can't be placed elsewhere.
    /// </summary>
    private static Fault Json(string file, string entry, string says, Action<JsonNode> edit) =>
        new(file, entry, says, site => site.Edit(file, edit));

    /// <summary>
    /// Keyed by the name the theory shows. Where two entries clash, the later one is blamed: with
    /// point2.mp4 set on pois[4], the error is at pois[4].video and mentions pois[2]. Fixed indexes
    /// such as features[5] depend on the order in the content files, so reordering those can break
    /// a case. The town entries look up their index with FirstOfKind while this table is being
    /// built, so a kind missing from town.geojson makes the whole class fail, not just one case.
    /// </summary>
    private static readonly Dictionary<string, Fault> Faults = new()
    {
        ["file missing"] = new("spoof.json", "", "file not found", s => File.Delete(s.File("spoof.json"))),
        ["not JSON"] = new("routes.json", "", "not valid JSON", s => s.Write("routes.json", "{\"main\": ")),
        ["unknown entry"] = Json("pois.json", "pois[1].colour", "unexpected entry", n => n["pois"]![1]!["colour"] = "red"),
        ["missing entry"] = Json("pois.json", "pois[3].description", "missing", n => n["pois"]![3]!.AsObject().Remove("description")),
        ["key twice"] = new("site.json", "name", "appears twice", s => s.Write("site.json", File.ReadAllText(s.File("site.json")).Replace("\"name\":", "\"name\": \"Again\", \"name\":", StringComparison.Ordinal))),
        ["text given as null"] = Json("pois.json", "pois[1].title", "expected a text, found null", n => n["pois"]![1]!["title"] = null),
        ["outline as an object"] = Json("water.json", "riverPoly", "expected an array, found an object", n => n["riverPoly"] = new JsonObject()),
        ["route as a list"] = Json("routes.json", "extra", "expected an object, found an array", n => n["extra"] = new JsonArray()),
        ["dot size beyond a float"] = Json("routes.json", "main.size", "is too large", n => n["main"]!["size"] = 1e40),
        ["spoof target as a number"] = Json("spoof.json", "POIlocations[4]", "expected a text, found the number 47.9", n => n["POIlocations"]![4] = 47.9),

        ["box of three numbers"] = Json("site.json", "museumBbox", "four numbers", n => n["museumBbox"]!.AsArray().RemoveAt(3)),
        ["box with a text"] = Json("site.json", "testBbox[2]", "finite number", n => n["testBbox"]![2] = "47.9"),
        ["box south above north"] = Json("site.json", "testBbox", "south 47.95 is greater than north 47.9463", n => n["testBbox"]![0] = 47.95),
        ["box west east of east"] = Json("site.json", "newMuseumBbox", "west 2.7 is greater than east 2.6255", n => n["newMuseumBbox"]![1] = 2.7),
        ["outer box not enclosing"] = Json("site.json", "outerMuseumBbox", "does not enclose museumBbox", n => n["outerMuseumBbox"]![2] = 47.9),
        ["exit box not enclosing"] = Json("site.json", "newMuseumBbox", "does not enclose museumBbox", n => n["newMuseumBbox"]![3] = 2.62),
        ["box off the map"] = Json("site.json", "testBbox", "off the map", n => n["testBbox"]![2] = 89.0),

        ["river of nine vertices"] = Json("water.json", "riverPoly", "exactly 10", n => n["riverPoly"]!.AsArray().RemoveAt(7)),
        ["pond of eleven vertices"] = Json("water.json", "pondPoly", "exactly 10", n => n["pondPoly"]!.AsArray().Add("47.8985, 2.6215")),
        ["river base turning west"] = Json("water.json", "riverPoly[3]", "not greater than riverPoly[2]", n => n["riverPoly"]![3] = "47.900557, 2.618"),
        ["pond top repeating a longitude"] = Json("water.json", "pondPoly[5]", "not greater than pondPoly[4]", n => n["pondPoly"]![5] = "47.898725, 2.622680"),
        ["river way back beyond the base"] = Json("water.json", "riverPoly[6]", "outside the south bank's span", n => n["riverPoly"]![6] = "47.900943, 2.6262"),
        ["outline vertex not a position"] = Json("water.json", "pondPoly[0]", "'47.8987 2.6211' is not 'latitude, longitude'", n => n["pondPoly"]![0] = "47.8987 2.6211"),

        ["location not a position"] = Json("pois.json", "pois[2].location", "'47.1,abc' is not 'latitude, longitude'", n => n["pois"]![2]!["location"] = "47.1,abc"),
        ["lookAt of three numbers"] = Json("pois.json", "pois[1].lookAt", "is not 'latitude, longitude'", n => n["pois"]![1]!["lookAt"] = "47.9, 2.61, 3"),
        ["atrium corner as a number"] = Json("pois.json", "atriumBR", "expected a text", n => n["atriumBR"] = 47.9),
        ["atrium corners swapped"] = Json("pois.json", "atriumTL", "latitude is not below", n => { (n["atriumTL"], n["atriumBR"]) = (n["atriumBR"]!.GetValue<string>(), n["atriumTL"]!.GetValue<string>()); }),
        ["atrium corners east-west swapped"] = Json("pois.json", "atriumTL", "longitude is not west", n => n["atriumTL"] = "47.898473, 2.618"),
        ["no POIs"] = Json("pois.json", "pois", "no POIs", n => n["pois"]!.AsArray().Clear()),
        ["atrium not first"] = Json("pois.json", "pois[0].name", "the first POI is the atrium", n => n["pois"]![0]!["name"] = "Atrium"),
        ["second atrium"] = Json("pois.json", "pois[2].name", "only the first POI", n => n["pois"]![2]!["name"] = "ATRIUM"),
        ["video twice"] = Json("pois.json", "pois[4].video", "'point2.mp4' is already the video of pois[2]", n => n["pois"]![4]!["video"] = "point2.mp4"),
        ["outdoor POI without video"] = Json("pois.json", "pois[5].video", "must name the POI's video", n => n["pois"]![5]!["video"] = ""),
        ["video leaving the cache folder"] = Json("pois.json", "pois[2].video", "not a plain file name", n => n["pois"]![2]!["video"] = "../point2.mp4"),
        ["location twice"] = Json("pois.json", "pois[3].location", "already the location of pois[1]", n => n["pois"]![3]!["location"] = n["pois"]![1]!["location"]!.GetValue<string>()),
        ["fov zero"] = Json("pois.json", "pois[1].fov", "not a field of view", n => n["pois"]![1]!["fov"] = 0),
        ["fov fractional"] = Json("pois.json", "pois[1].fov", "whole number", n => n["pois"]![1]!["fov"] = 62.5),
        ["image outside content"] = Json("pois.json", "pois[2].overlayImage", "not a relative path", n => n["pois"]![2]!["overlayImage"] = "/etc/passwd"),

        ["route line with comma and blank"] = Json("routes.json", "main.lines[2]", "'47.899551, 2.616583' is not a route point", n => n["main"]!["lines"]![2] = "47.899551, 2.616583"),
        ["empty route line"] = Json("routes.json", "extra.lines[0]", "'' is not a route point", n => n["extra"]!["lines"]![0] = ""),
        ["route line holding two lines"] = Json("routes.json", "extra.lines[1]", "line break", n => n["extra"]!["lines"]![1] = "47.9 2.62\n47.9 2.63"),
        ["route of one point"] = Json("routes.json", "main.lines", "at least 2", n => { var lines = n["main"]!["lines"]!.AsArray(); while (lines.Count > 1) { lines.RemoveAt(1); } }),
        ["zero spacing"] = Json("routes.json", "main.delta", "0 is not a positive dot spacing", n => n["main"]!["delta"] = 0),
        ["negative spacing"] = Json("routes.json", "extra.delta", "-1 is not a positive dot spacing", n => n["extra"]!["delta"] = -1),

        ["four spoof targets"] = Json("spoof.json", "POIlocations", "exactly 5", n => n["POIlocations"]!.AsArray().RemoveAt(0)),
        ["spoof target not a position"] = Json("spoof.json", "POIlocations[1]", "is not 'latitude, longitude'", n => n["POIlocations"]![1] = "47.9;2.6"),

        ["footpath as a point"] = Json("footpaths.geojson", "features[0].geometry.type", "a footpath is a LineString", n => n["features"]![0]!["geometry"] = JsonNode.Parse("""{"type": "Point", "coordinates": [2.62, 47.9]}""")),
        ["footpath not GeoJSON"] = Json("footpaths.geojson", "features[2].geometry.coordinates[1]", "expected a position", n => n["features"]![2]!["geometry"]!["coordinates"]![1] = 2.6),
        ["no footpaths"] = Json("footpaths.geojson", "features", "no footpaths", n => n["features"]!.AsArray().Clear()),
        ["ring not closed"] = Json("features.geojson", "features[3].geometry.coordinates[0]", "not closed", n => n["features"]![3]!["geometry"]!["coordinates"]![0]!.AsArray().RemoveAt(10)),
        ["unknown kind"] = Json("features.geojson", "features[0].properties.kind", "'meadow' is not one of", n => n["features"]![0]!["properties"]!["kind"] = "meadow"),
        ["tree as a polygon"] = Json("features.geojson", "features[5].geometry.type", "a tree is a Point", n => n["features"]![5]!["properties"]!["kind"] = "tree"),
        ["path width not a number"] = Json("features.geojson", "features[12].properties.width", "'wide' is not a width in metres", n => n["features"]![12]!["properties"]!["width"] = "wide"),

        ["town missing"] = new("town.geojson", "", "file not found", s => File.Delete(s.File("town.geojson"))),
        ["town not GeoJSON"] = Json("town.geojson", "type", "FeatureCollection", n => n["type"] = "Feature"),
        ["town kind unknown"] = Json("town.geojson", "features[0].properties.kind", "'orchard' is not one of", n => n["features"]![0]!["properties"]!["kind"] = "orchard"),
        ["street as a polygon"] = Json("town.geojson", "features[0].geometry.type", "a street is a LineString", n => n["features"]![0]!["properties"]!["kind"] = "street"),
        ["street without width"] = Json("town.geojson", $"features[{FirstOfKind("street")}].properties", "a street needs its \"width\"", n => n["features"]![FirstOfKind("street")]!["properties"]!.AsObject().Remove("width")),
        ["street too wide"] = Json("town.geojson", $"features[{FirstOfKind("street")}].properties.width", "'400' is not a width in metres", n => n["features"]![FirstOfKind("street")]!["properties"]!["width"] = 400),
        ["street of no width"] = Json("town.geojson", $"features[{FirstOfKind("street")}].properties.width", "'0' is not a width", n => n["features"]![FirstOfKind("street")]!["properties"]!["width"] = 0),
        ["museum in the town"] = Json("town.geojson", $"features[{FirstOfKind("building")}].properties.museum", "none of the museum's buildings", n => n["features"]![FirstOfKind("building")]!["properties"]!["museum"] = true),
        ["town house on the grounds"] = Json("town.geojson", $"features[{FirstOfKind("building")}].geometry.coordinates", "reaches into the museum's grounds", n => n["features"]![FirstOfKind("building")]!["geometry"]!["coordinates"]![0]![1] = new JsonArray(2.62, 47.9)),
        ["town street across the grounds"] = Json("town.geojson", $"features[{FirstOfKind("street")}].geometry.coordinates", "reaches into the museum's grounds (museumBbox), at 47.9, 2.62;", n => n["features"]![FirstOfKind("street")]!["geometry"]!["coordinates"] = JsonNode.Parse("[[2.61, 47.9], [2.63, 47.9]]")),
        ["town field round the grounds"] = Json("town.geojson", $"features[{FirstOfKind("field")}].geometry.coordinates", "reaches into the museum's grounds", n => n["features"]![FirstOfKind("field")]!["geometry"]!["coordinates"] = JsonNode.Parse("[[[2.60, 47.89], [2.64, 47.89], [2.64, 47.91], [2.60, 47.91], [2.60, 47.89]]]")),
    };

    /// <summary>
    /// Passes names and not the faults themselves, since a Fault holds a delegate, which the test
    /// runner can't serialize to list each case on its own.
    /// </summary>
    public static TheoryData<string> FaultNames() => new(Faults.Keys);

    /// <summary>The index of the town's first feature of a kind.</summary>
    private static int FirstOfKind(string kind)
    {
        // Reads the real content, not the damaged copy. The index still fits, because the copy
        // starts out identical and each fault is applied to a fresh one.
        var features = JsonNode.Parse(File.ReadAllText(Path.Combine(SiteFolder.Content(), "town.geojson")))!["features"]!.AsArray();
        for (var i = 0; i < features.Count; i++)
        {
            // The cast gives null for a feature without a kind, which is passed over; a feature
            // without properties would throw.
            if ((string?)features[i]!["properties"]!["kind"] == kind)
            {
                return i;
            }
        }

        // Better a clear failure than an index that points at nothing.
        throw new InvalidOperationException($"the town has no {kind}");
    }

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void The_first_fault_names_its_file_and_entry(string fault)
    {
        // Taken apart in the order of the record's parameters, so reordering those would silently
        // swap file, entry and says, which are all strings.
        var (file, entry, says, breakIt) = Faults[fault];
        // The using deletes the copy even if an assertion below fails.
        using var site = SiteFolder.Copy();
        breakIt(site);

        // Assert.Throws wants exactly this type, so a raw JSON or file exception that escapes the
        // loader fails the case.
        var error = Assert.Throws<SiteDataException>(() => SiteLoader.Load(site.Path));
        // The error carries the full path inside the copy, not the bare file name.
        Assert.Equal(site.File(file), error.File);
        Assert.Equal(entry, error.Entry);
        // The message starts with the file, then the entry if there is one: 'path: problem' for a
        // missing file, 'path: entry: problem' otherwise. StartsWith leaves the problem open, and
        // the next check looks for its fragment.
        Assert.StartsWith(entry.Length == 0 ? $"{site.File(file)}: " : $"{site.File(file)}: {entry}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(says, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_message_reads_file_entry_problem()
    {
        using var site = SiteFolder.Copy();
        site.Edit("pois.json", n => n["pois"]![2]!["location"] = "47.1,abc");
        var error = Assert.Throws<SiteDataException>(() => SiteLoader.Load(site.Path));
        // The only case that compares a whole message of the three-part form, so a change of
        // separators or any added text shows here.
        Assert.Equal($"{site.File("pois.json")}: pois[2].location: '47.1,abc' is not 'latitude, longitude'", error.Message);
    }

    [Theory]
    [InlineData("site.json")]
    [InlineData("features.geojson")]
    public void A_fault_in_an_earlier_file_is_reported_before_the_towns(string earlier)
    {
        // The town is read beside the other files; its fault must still come after theirs.
        using var site = SiteFolder.Copy();
        // Both files are cut off after a colon and so aren't valid JSON, which puts two faults in
        // the site at once.
        site.Write("town.geojson", "{\"type\": ");
        site.Write(earlier, "{\"type\": ");
        var error = Assert.Throws<SiteDataException>(() => SiteLoader.Load(site.Path));
        Assert.Equal(site.File(earlier), error.File);

        // Puts the sound file back, leaving the town's fault alone. That it is now reported proves
        // it was there during the first load and had only been held back.
        File.Copy(Path.Combine(SiteFolder.Content(), earlier), site.File(earlier), overwrite: true);
        Assert.Equal(site.File("town.geojson"), Assert.Throws<SiteDataException>(() => SiteLoader.Load(site.Path)).File);
    }

    [Fact]
    public void A_missing_folder_is_named()
    {
        var error = Assert.Throws<SiteDataException>(() => SiteLoader.Load("/nonexistent/quorvane/site"));
        // With no folder there is no entry to name, so the message has just two parts, and the
        // folder stands where a file's path would.
        Assert.Equal("/nonexistent/quorvane/site: site folder not found", error.Message);
    }
}
