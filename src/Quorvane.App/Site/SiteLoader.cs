using System.Globalization;
using System.Text.Json;
using Quorvane.Platform.Map;

namespace Quorvane.App.Site;

/// <summary>
/// Loads the site from its folder (content/site) and checks every rule the app relies on. The
/// first fault stops the load with a <see cref="SiteDataException"/> naming the file and the entry.
/// Files are read in this order: site.json, water.json, pois.json, routes.json, spoof.json,
/// footpaths.geojson, features.geojson.
/// </summary>
public static class SiteLoader
{
    public const string SiteFile = "site.json";
    public const string WaterFile = "water.json";
    public const string PoisFile = "pois.json";
    public const string RoutesFile = "routes.json";
    public const string SpoofFile = "spoof.json";
    public const string FootpathsFile = "footpaths.geojson";
    public const string FeaturesFile = "features.geojson";

    /// <summary>Vertices in each outline, and how many of them (from 0) form the river's base and the pond's top.</summary>
    public const int OutlineVertices = 10;
    public const int OutlineEdgeVertices = 6;

    /// <summary>Number of spoof targets; the spoof switch picks one by a visit count modulo this.</summary>
    public const int SpoofTargetCount = 5;

    /// <summary>The values "kind" takes in the map features, and the geometry each needs.</summary>
    public static readonly IReadOnlyDictionary<string, MapGeometryType> FeatureKinds = new Dictionary<string, MapGeometryType>
    {
        ["water"] = MapGeometryType.Polygon,
        ["lawn"] = MapGeometryType.Polygon,
        ["building"] = MapGeometryType.Polygon,
        ["bridge"] = MapGeometryType.Polygon,
        ["tree"] = MapGeometryType.Point,
        ["path"] = MapGeometryType.LineString,
    };

    public static SiteData Load(string siteFolder)
    {
        ArgumentNullException.ThrowIfNull(siteFolder);
        if (!Directory.Exists(siteFolder))
        {
            throw new SiteDataException(siteFolder, string.Empty, "site folder not found");
        }

        string name;
        BoundingBox museum, outer, exit, test;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, SiteFile)))
        {
            var root = file.Object(file.Root, string.Empty, "name", "museumBbox", "outerMuseumBbox", "newMuseumBbox", "testBbox");
            name = file.NonEmptyString(root, string.Empty, "name");
            museum = ReadBox(file, root, "museumBbox");
            outer = ReadBox(file, root, "outerMuseumBbox");
            exit = ReadBox(file, root, "newMuseumBbox");
            test = ReadBox(file, root, "testBbox");
            if (!outer.Encloses(museum))
            {
                throw file.Fail("outerMuseumBbox", "does not enclose museumBbox");
            }

            // The map is entered from inside the museum's box; an exit box that does not hold it
            // would send a visitor straight back to the landing screen.
            if (!exit.Encloses(museum))
            {
                throw file.Fail("newMuseumBbox", "does not enclose museumBbox");
            }
        }

        IReadOnlyList<LatLon> river, pond;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, WaterFile)))
        {
            var root = file.Object(file.Root, string.Empty, "riverPoly", "pondPoly");
            river = ReadOutline(file, root, "riverPoly", "south bank");
            pond = ReadOutline(file, root, "pondPoly", "north edge");
        }

        string atriumTL, atriumBR;
        List<SitePoi> pois;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, PoisFile)))
        {
            var root = file.Object(file.Root, string.Empty, "atriumTL", "atriumBR", "pois");
            var southWest = file.LatLonText(root, string.Empty, "atriumTL", out atriumTL);
            var northEast = file.LatLonText(root, string.Empty, "atriumBR", out atriumBR);
            if (!(southWest.Latitude < northEast.Latitude))
            {
                throw file.Fail("atriumTL", $"must be the south-west corner: its latitude is not below atriumBR's ('{atriumTL}', '{atriumBR}')");
            }

            if (!(southWest.Longitude < northEast.Longitude))
            {
                throw file.Fail("atriumTL", $"must be the south-west corner: its longitude is not west of atriumBR's ('{atriumTL}', '{atriumBR}')");
            }

            pois = ReadPois(file, root);
        }

        SiteRoute main, extra;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, RoutesFile)))
        {
            var root = file.Object(file.Root, string.Empty, "main", "extra");
            main = ReadRoute(file, root, "main");
            extra = ReadRoute(file, root, "extra");
        }

        List<string> spoof;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, SpoofFile)))
        {
            var root = file.Object(file.Root, string.Empty, "POIlocations");
            var entries = file.Array(root, string.Empty, "POIlocations");
            if (entries.Count != SpoofTargetCount)
            {
                throw file.Fail("POIlocations", $"has {entries.Count} entries; the spoof switch needs exactly {SpoofTargetCount}");
            }

            spoof = [];
            for (var i = 0; i < entries.Count; i++)
            {
                file.LatLonText(entries[i], SiteJsonFile.Index("POIlocations", i), out var text);
                spoof.Add(text);
            }
        }

        var footpathsPath = Path.Combine(siteFolder, FootpathsFile);
        var footpaths = ReadGeoJson(footpathsPath);
        if (footpaths.Count == 0)
        {
            throw new SiteDataException(footpathsPath, "features", "no footpaths");
        }

        for (var i = 0; i < footpaths.Count; i++)
        {
            if (footpaths[i].GeometryType != MapGeometryType.LineString)
            {
                throw new SiteDataException(footpathsPath, $"features[{i}].geometry.type", $"a footpath is a LineString, not a {footpaths[i].GeometryType}");
            }
        }

        var featuresPath = Path.Combine(siteFolder, FeaturesFile);
        var features = ReadGeoJson(featuresPath);
        for (var i = 0; i < features.Count; i++)
        {
            var kind = features[i].Kind;
            if (kind is null || !FeatureKinds.TryGetValue(kind, out var geometry))
            {
                throw new SiteDataException(
                    featuresPath,
                    $"features[{i}].properties.kind",
                    $"'{kind}' is not one of {string.Join(", ", FeatureKinds.Keys)}");
            }

            if (features[i].GeometryType != geometry)
            {
                throw new SiteDataException(featuresPath, $"features[{i}].geometry.type", $"a {kind} is a {geometry}, not a {features[i].GeometryType}");
            }
        }

        return new SiteData
        {
            Folder = siteFolder,
            Name = name,
            MuseumBbox = museum,
            OuterMuseumBbox = outer,
            NewMuseumBbox = exit,
            TestBbox = test,
            RiverPoly = river,
            PondPoly = pond,
            AtriumTL = atriumTL,
            AtriumBR = atriumBR,
            Pois = pois,
            MainRoute = main,
            ExtraRoute = extra,
            SpoofTargets = spoof,
            FootpathFeatures = footpaths,
            Footpaths = FootpathNetwork.FromPolylines(footpaths.Select(f => f.Parts[0])),
            Features = features,
        };
    }

    private static BoundingBox ReadBox(SiteJsonFile file, JsonElement root, string name)
    {
        var values = file.Array(root, string.Empty, name);
        if (values.Count != 4)
        {
            throw file.Fail(name, $"has {values.Count} values; a box is four numbers (south, west, north, east)");
        }

        var numbers = values.Select((v, i) => file.Number(v, SiteJsonFile.Index(name, i))).ToArray();
        var box = BoundingBox.FromArray(numbers);
        file.CheckOnMap(box.SouthWest, name, "the south-west corner");
        file.CheckOnMap(box.NorthEast, name, "the north-east corner");
        if (box.South > box.North)
        {
            throw file.Fail(name, Invariant($"south {box.South} is greater than north {box.North}"));
        }

        if (box.West > box.East)
        {
            throw file.Fail(name, Invariant($"west {box.West} is greater than east {box.East}"));
        }

        return box;
    }

    private static List<LatLon> ReadOutline(SiteJsonFile file, JsonElement root, string name, string edge)
    {
        var entries = file.Array(root, string.Empty, name);
        if (entries.Count != OutlineVertices)
        {
            throw file.Fail(name, $"has {entries.Count} vertices; the outline needs exactly {OutlineVertices}");
        }

        var vertices = entries.Select((e, i) => file.LatLonText(e, SiteJsonFile.Index(name, i), out _)).ToList();

        // The correction projects a fix onto the edge of vertices 0-5 found by longitude, so they
        // must run west to east; the way back (6-9) must stay within their span, or a fix near the
        // ends would find no edge.
        for (var i = 1; i < OutlineEdgeVertices; i++)
        {
            if (!(vertices[i].Longitude > vertices[i - 1].Longitude))
            {
                throw file.Fail(
                    SiteJsonFile.Index(name, i),
                    Invariant($"longitude {vertices[i].Longitude} is not greater than {name}[{i - 1}]'s {vertices[i - 1].Longitude}: vertices 0 to 5 run west to east along the {edge}"));
            }
        }

        var west = vertices[0].Longitude;
        var east = vertices[OutlineEdgeVertices - 1].Longitude;
        for (var i = OutlineEdgeVertices; i < OutlineVertices; i++)
        {
            if (vertices[i].Longitude < west || vertices[i].Longitude > east)
            {
                throw file.Fail(
                    SiteJsonFile.Index(name, i),
                    Invariant($"longitude {vertices[i].Longitude} lies outside the {edge}'s span {west} to {east} (vertices 6 to 9 run back east to west)"));
            }
        }

        return vertices;
    }

    private static List<SitePoi> ReadPois(SiteJsonFile file, JsonElement root)
    {
        var entries = file.Array(root, string.Empty, "pois");
        if (entries.Count == 0)
        {
            throw file.Fail("pois", "no POIs; the atrium POI comes first");
        }

        var pois = new List<SitePoi>();
        var videos = new Dictionary<string, int>(StringComparer.Ordinal);
        var locations = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = SiteJsonFile.Index("pois", i);
            var poi = file.Object(
                entries[i], entry, "name", "title", "location", "description", "video", "lookAt", "fov",
                "overlayImage", "bubbleThumbnail", "startBubbleThumbnail");
            var name = file.NonEmptyString(poi, entry, "name");
            if (i == 0 && name != SitePoi.AtriumName)
            {
                throw file.Fail($"{entry}.name", $"'{name}': the first POI is the atrium, named \"{SitePoi.AtriumName}\"");
            }

            if (i > 0 && name == SitePoi.AtriumName)
            {
                throw file.Fail($"{entry}.name", $"only the first POI is the atrium, named \"{SitePoi.AtriumName}\"");
            }

            var title = file.NonEmptyString(poi, entry, "title");
            var position = file.LatLonText(poi, entry, "location", out var location);
            if (locations.TryGetValue(location, out var sameLocation))
            {
                // The location text is the POI's identity (its marker's name): it must be unique.
                throw file.Fail($"{entry}.location", $"'{location}' is already the location of pois[{sameLocation}]");
            }

            locations.Add(location, i);
            var description = file.String(poi, entry, "description");
            var video = file.String(poi, entry, "video");
            if (video.Length == 0)
            {
                if (i > 0)
                {
                    throw file.Fail($"{entry}.video", "must name the POI's video (only the atrium has none)");
                }
            }
            else
            {
                CheckFileName(file, $"{entry}.video", video);
                if (videos.TryGetValue(video, out var sameVideo))
                {
                    throw file.Fail($"{entry}.video", $"'{video}' is already the video of pois[{sameVideo}]; video names are distinct");
                }

                videos.Add(video, i);
            }

            var lookAtPosition = file.LatLonText(poi, entry, "lookAt", out var lookAt);
            var fov = file.Integer(poi, entry, "fov");
            if (fov is < 1 or > 179)
            {
                throw file.Fail($"{entry}.fov", Invariant($"{fov} is not a field of view in degrees (1 to 179)"));
            }

            pois.Add(new SitePoi
            {
                Name = name,
                Title = title,
                Location = location,
                Position = position,
                Description = description,
                Video = video,
                LookAt = lookAt,
                LookAtPosition = lookAtPosition,
                Fov = fov,
                OverlayImage = ReadImage(file, poi, entry, "overlayImage"),
                BubbleThumbnail = ReadImage(file, poi, entry, "bubbleThumbnail"),
                StartBubbleThumbnail = ReadImage(file, poi, entry, "startBubbleThumbnail"),
            });
        }

        return pois;
    }

    // A video name is the last segment of its download address and a file name in the app's
    // storage, so it is one plain file name.
    private static void CheckFileName(SiteJsonFile file, string entry, string name)
    {
        if (name is "." or ".." || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')))
        {
            throw file.Fail(entry, $"'{name}' is not a plain file name (letters, digits, '.', '_' and '-')");
        }
    }

    // Images are files under the content folder: a relative path that stays inside it.
    private static string ReadImage(SiteJsonFile file, JsonElement poi, string entry, string key)
    {
        var image = file.NonEmptyString(poi, entry, key);
        var parts = image.Split('/');
        if (Path.IsPathRooted(image) || image.Contains('\\', StringComparison.Ordinal)
            || parts.Any(p => p.Length == 0 || p is "." or ".."))
        {
            throw file.Fail(SiteJsonFile.Join(entry, key), $"'{image}' is not a relative path inside the content folder (parts joined by '/')");
        }

        return image;
    }

    private static SiteRoute ReadRoute(SiteJsonFile file, JsonElement root, string name)
    {
        var route = file.Object(file.Member(root, string.Empty, name), name, "delta", "size", "offsetY", "lines");
        var lineEntries = file.Array(route, name, "lines");
        var linesEntry = $"{name}.lines";
        if (lineEntries.Count < 2)
        {
            throw file.Fail(linesEntry, $"has {lineEntries.Count} points; a route needs at least 2");
        }

        var lines = new List<string>();
        var points = new List<LatLon>();
        for (var i = 0; i < lineEntries.Count; i++)
        {
            var entry = SiteJsonFile.Index(linesEntry, i);
            if (lineEntries[i].ValueKind != JsonValueKind.String)
            {
                throw file.Fail(entry, "expected a text 'latitude longitude'");
            }

            var line = lineEntries[i].GetString()!;
            if (line.Contains('\n', StringComparison.Ordinal))
            {
                throw file.Fail(entry, "holds a line break; give each point its own entry");
            }

            if (!RouteText.TryParseLine(line, out var point))
            {
                throw file.Fail(entry, $"'{line}' is not a route point (latitude and longitude separated by blanks, or by one comma without blanks)");
            }

            file.CheckOnMap(point, entry, $"'{line}'");
            lines.Add(line);
            points.Add(point);
        }

        var delta = ReadFloat(file, route, name, "delta");
        if (!(delta > 0))
        {
            throw file.Fail($"{name}.delta", Invariant($"{delta} is not a positive dot spacing"));
        }

        var size = ReadFloat(file, route, name, "size");
        if (!(size > 0))
        {
            throw file.Fail($"{name}.size", Invariant($"{size} is not a positive dot size"));
        }

        return new SiteRoute
        {
            Text = string.Join('\n', lines),
            Lines = lines,
            Points = points,
            Delta = delta,
            Size = size,
            OffsetY = ReadFloat(file, route, name, "offsetY"),
        };
    }

    private static float ReadFloat(SiteJsonFile file, JsonElement obj, string entry, string key)
    {
        var value = (float)file.Number(obj, entry, key);
        return float.IsFinite(value) ? value : throw file.Fail(SiteJsonFile.Join(entry, key), "is too large");
    }

    private static IReadOnlyList<MapFeature> ReadGeoJson(string path)
    {
        var text = SiteJsonFile.ReadText(path);
        try
        {
            return GeoJsonReader.ReadFeatureCollection(text);
        }
        catch (GeoJsonException e)
        {
            throw new SiteDataException(path, e.Entry, e.Problem, e);
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
