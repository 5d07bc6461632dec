using System.Globalization;
using System.Runtime.ExceptionServices;
using Quorvane.App.Site.Contracts;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Site;

/// <summary>
/// Loads the site from its folder (content/site) and checks every rule the app relies on. The
/// first fault stops the load with a <see cref="SiteDataException"/> naming the file and the entry.
/// Files are checked in this order: site.json, water.json, pois.json, routes.json, spoof.json,
/// footpaths.geojson, features.geojson, town.geojson (the town is read beside the others, and its
/// fault, if any, is reported after theirs).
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
    public const string TownFile = "town.geojson";

    /// <summary>The widest street or path the map draws, ground metres.</summary>
    public const double MaxLineWidth = 40;

    /// <summary>Vertices in each outline, and how many of them (from 0) form the river's base and the pond's top.</summary>
    public const int OutlineVertices = 10;
    public const int OutlineEdgeVertices = 6;

    /// <summary>Number of spoof targets; the spoof switch picks one by a visit count modulo this.</summary>
    public const int SpoofTargetCount = 5;

    /// <summary>The values "kind" takes in the map features (the site's and the town's), and the geometry each needs.</summary>
    public static readonly IReadOnlyDictionary<string, MapGeometryType> FeatureKinds = new Dictionary<string, MapGeometryType>
    {
        ["water"] = MapGeometryType.Polygon,
        ["lawn"] = MapGeometryType.Polygon,
        ["building"] = MapGeometryType.Polygon,
        ["bridge"] = MapGeometryType.Polygon,
        ["tree"] = MapGeometryType.Point,
        ["path"] = MapGeometryType.LineString,
        ["street"] = MapGeometryType.LineString,
        ["field"] = MapGeometryType.Polygon,
        ["wood"] = MapGeometryType.Polygon,
        ["block"] = MapGeometryType.Polygon,
        ["square"] = MapGeometryType.Polygon,
    };

    public static SiteData Load(string siteFolder)
    {
        ArgumentNullException.ThrowIfNull(siteFolder);
        if (!Directory.Exists(siteFolder))
        {
            throw new SiteDataException(siteFolder, string.Empty, "site folder not found");
        }

        // The town is nearly all of the site's bytes: it is read and checked on a thread of its own
        // while the small files are. A fault in one of them is still reported before one in the
        // town, in the files' order.
        var townPath = Path.Combine(siteFolder, TownFile);
        IReadOnlyList<MapFeature>? town = null;
        Func<IReadOnlyList<MapFeature>, SiteData>? site = null;
        try
        {
            Parallel.Invoke(() => town = ReadTown(townPath), () => site = ReadSmallFiles(siteFolder));
        }
        catch (AggregateException e)
        {
            var first = e.InnerExceptions.FirstOrDefault(x => x is not SiteDataException { File: var file } || file != townPath) ?? e.InnerExceptions[0];
            ExceptionDispatchInfo.Throw(first);
        }

        var loaded = site!(town!);
        CheckTownOutside(townPath, loaded.Town, loaded.MuseumBbox);
        return loaded;
    }

    /// <summary>Every file but the town, checked; what it gives makes the site once the town is read.</summary>
    private static Func<IReadOnlyList<MapFeature>, SiteData> ReadSmallFiles(string siteFolder)
    {
        string name;
        BoundingBox museum, outer, exit, test;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, SiteFile)))
        {
            var site = file.Read<SiteFileContract>();
            name = NonEmpty(file, site.Name, "name");
            museum = ReadBox(file, site.MuseumBbox, "museumBbox");
            outer = ReadBox(file, site.OuterMuseumBbox, "outerMuseumBbox");
            exit = ReadBox(file, site.NewMuseumBbox, "newMuseumBbox");
            test = ReadBox(file, site.TestBbox, "testBbox");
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
            var water = file.Read<WaterFileContract>();
            river = ReadOutline(file, water.RiverPoly, "riverPoly", "south bank");
            pond = ReadOutline(file, water.PondPoly, "pondPoly", "north edge");
        }

        string atriumTL, atriumBR;
        List<SitePoi> pois;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, PoisFile)))
        {
            var contents = file.Read<PoisFileContract>();
            atriumTL = contents.AtriumTL;
            atriumBR = contents.AtriumBR;
            var southWest = file.LatLonText(atriumTL, "atriumTL");
            var northEast = file.LatLonText(atriumBR, "atriumBR");
            if (!(southWest.Latitude < northEast.Latitude))
            {
                throw file.Fail("atriumTL", $"must be the south-west corner: its latitude is not below atriumBR's ('{atriumTL}', '{atriumBR}')");
            }

            if (!(southWest.Longitude < northEast.Longitude))
            {
                throw file.Fail("atriumTL", $"must be the south-west corner: its longitude is not west of atriumBR's ('{atriumTL}', '{atriumBR}')");
            }

            pois = ReadPois(file, contents.Pois);
        }

        SiteRoute main, extra;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, RoutesFile)))
        {
            var routes = file.Read<RoutesFileContract>();
            main = ReadRoute(file, routes.Main, "main");
            extra = ReadRoute(file, routes.Extra, "extra");
        }

        List<string> spoof;
        using (var file = SiteJsonFile.Open(Path.Combine(siteFolder, SpoofFile)))
        {
            var entries = file.Read<SpoofFileContract>().PoiLocations;
            if (entries.Length != SpoofTargetCount)
            {
                throw file.Fail("POIlocations", $"has {entries.Length} entries; the spoof switch needs exactly {SpoofTargetCount}");
            }

            spoof = [];
            for (var i = 0; i < entries.Length; i++)
            {
                file.LatLonText(entries[i], SiteJsonFile.Index("POIlocations", i));
                spoof.Add(entries[i]);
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
        CheckMapFeatures(featuresPath, features);

        return town => new SiteData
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
            Town = town,
        };
    }

    /// <summary>The town round the grounds: the same kinds of features as the site's.</summary>
    private static IReadOnlyList<MapFeature> ReadTown(string townPath)
    {
        var town = ReadGeoJson(townPath);
        CheckMapFeatures(townPath, town);
        return town;
    }

    /// <summary>The town's features are all outside the museum's box, and none of them is the museum's.</summary>
    private static void CheckTownOutside(string townPath, IReadOnlyList<MapFeature> town, BoundingBox museum)
    {
        for (var i = 0; i < town.Count; i++)
        {
            if (town[i].Flag(SiteMapStyle.MuseumFlag))
            {
                throw new SiteDataException(townPath, $"features[{i}].properties.{SiteMapStyle.MuseumFlag}", "the town holds none of the museum's buildings; they belong in " + FeaturesFile);
            }

            if (Reaches(town[i], museum) is { } inside)
            {
                throw new SiteDataException(townPath, $"features[{i}].geometry.coordinates", Invariant($"reaches into the museum's grounds (museumBbox), at {inside}; the grounds are drawn from {FeaturesFile}"));
            }
        }
    }

    private static void CheckMapFeatures(string path, IReadOnlyList<MapFeature> features)
    {
        for (var i = 0; i < features.Count; i++)
        {
            var kind = features[i].Kind;
            if (kind is null || !FeatureKinds.TryGetValue(kind, out var geometry))
            {
                throw new SiteDataException(
                    path,
                    $"features[{i}].properties.kind",
                    $"'{kind}' is not one of {string.Join(", ", FeatureKinds.Keys)}");
            }

            if (features[i].GeometryType != geometry)
            {
                throw new SiteDataException(path, $"features[{i}].geometry.type", $"a {kind} is a {geometry}, not a {features[i].GeometryType}");
            }

            // A street is drawn as wide as it says, so it must say; a path may leave it to the style.
            var width = features[i].Property("width");
            if (width is null && kind == "street")
            {
                throw new SiteDataException(path, $"features[{i}].properties", "a street needs its \"width\" in metres");
            }

            if (width is not null && !(double.TryParse(width, NumberStyles.Float, CultureInfo.InvariantCulture, out var metres) && metres > 0 && metres <= MaxLineWidth))
            {
                throw new SiteDataException(path, $"features[{i}].properties.width", Invariant($"'{width}' is not a width in metres (more than 0, at most {MaxLineWidth})"));
            }
        }
    }

    /// <summary>
    /// A position where the feature reaches strictly inside the box: one of its positions, a point
    /// of one of its edges, or (for an area that holds the whole box) the box's middle; null when
    /// it stays out (touching the box's sides is staying out).
    /// </summary>
    private static LatLon? Reaches(MapFeature feature, BoundingBox box)
    {
        foreach (var part in feature.Parts)
        {
            for (var k = 0; k < part.Count; k++)
            {
                var a = part[k];
                if (a.Latitude > box.South && a.Latitude < box.North && a.Longitude > box.West && a.Longitude < box.East)
                {
                    return a;
                }

                if (k + 1 < part.Count && SegmentInside(a, part[k + 1], box) is { } through)
                {
                    return through;
                }
            }
        }

        // An area round the whole box (a field drawn over the grounds) has no edge inside it.
        if (feature.GeometryType == MapGeometryType.Polygon && InsideRing(feature.Parts[0], box.Center))
        {
            return box.Center;
        }

        return null;
    }

    /// <summary>The middle of the part of segment a–b strictly inside the box (Liang–Barsky), or null.</summary>
    private static LatLon? SegmentInside(LatLon a, LatLon b, BoundingBox box)
    {
        double t0 = 0, t1 = 1;
        var dx = b.Longitude - a.Longitude;
        var dy = b.Latitude - a.Latitude;
        foreach (var (p, q) in new[] { (-dx, a.Longitude - box.West), (dx, box.East - a.Longitude), (-dy, a.Latitude - box.South), (dy, box.North - a.Latitude) })
        {
            if (p == 0)
            {
                if (q <= 0)
                {
                    return null;
                }

                continue;
            }

            var t = q / p;
            if (p < 0)
            {
                t0 = Math.Max(t0, t);
            }
            else
            {
                t1 = Math.Min(t1, t);
            }
        }

        if (!(t1 - t0 > 1e-9))
        {
            return null;
        }

        var m = (t0 + t1) / 2;
        var at = new LatLon(a.Latitude + (m * dy), a.Longitude + (m * dx));
        return at.Latitude > box.South && at.Latitude < box.North && at.Longitude > box.West && at.Longitude < box.East ? at : null;
    }

    private static bool InsideRing(IReadOnlyList<LatLon> ring, LatLon p)
    {
        var inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var (a, b) = (ring[i], ring[j]);
            if ((a.Latitude > p.Latitude) != (b.Latitude > p.Latitude)
                && p.Longitude < a.Longitude + ((p.Latitude - a.Latitude) * (b.Longitude - a.Longitude) / (b.Latitude - a.Latitude)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static string NonEmpty(SiteJsonFile file, string value, string entry) =>
        value.Trim().Length > 0 ? value : throw file.Fail(entry, "must not be empty");

    private static BoundingBox ReadBox(SiteJsonFile file, double[] values, string name)
    {
        if (values.Length != 4)
        {
            throw file.Fail(name, $"has {values.Length} values; a box is four numbers (south, west, north, east)");
        }

        var box = BoundingBox.FromArray(values);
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

    private static List<LatLon> ReadOutline(SiteJsonFile file, string[] entries, string name, string edge)
    {
        if (entries.Length != OutlineVertices)
        {
            throw file.Fail(name, $"has {entries.Length} vertices; the outline needs exactly {OutlineVertices}");
        }

        var vertices = entries.Select((e, i) => file.LatLonText(e, SiteJsonFile.Index(name, i))).ToList();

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

    private static List<SitePoi> ReadPois(SiteJsonFile file, PoiContract[] entries)
    {
        if (entries.Length == 0)
        {
            throw file.Fail("pois", "no POIs; the atrium POI comes first");
        }

        var pois = new List<SitePoi>();
        var videos = new Dictionary<string, int>(StringComparer.Ordinal);
        var locations = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = SiteJsonFile.Index("pois", i);
            var poi = entries[i];
            var name = NonEmpty(file, poi.Name, $"{entry}.name");
            if (i == 0 && name != SitePoi.AtriumName)
            {
                throw file.Fail($"{entry}.name", $"'{name}': the first POI is the atrium, named \"{SitePoi.AtriumName}\"");
            }

            if (i > 0 && name == SitePoi.AtriumName)
            {
                throw file.Fail($"{entry}.name", $"only the first POI is the atrium, named \"{SitePoi.AtriumName}\"");
            }

            var title = NonEmpty(file, poi.Title, $"{entry}.title");
            var location = poi.Location;
            var position = file.LatLonText(location, $"{entry}.location");
            if (locations.TryGetValue(location, out var sameLocation))
            {
                // The location text is the POI's identity (its marker's name): it must be unique.
                throw file.Fail($"{entry}.location", $"'{location}' is already the location of pois[{sameLocation}]");
            }

            locations.Add(location, i);
            var video = poi.Video;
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

            var lookAtPosition = file.LatLonText(poi.LookAt, $"{entry}.lookAt");
            if (poi.Fov is < 1 or > 179)
            {
                throw file.Fail($"{entry}.fov", Invariant($"{poi.Fov} is not a field of view in degrees (1 to 179)"));
            }

            pois.Add(new SitePoi
            {
                Name = name,
                Title = title,
                Location = location,
                Position = position,
                Description = poi.Description,
                Video = video,
                LookAt = poi.LookAt,
                LookAtPosition = lookAtPosition,
                Fov = poi.Fov,
                OverlayImage = ReadImage(file, poi.OverlayImage, $"{entry}.overlayImage"),
                BubbleThumbnail = ReadImage(file, poi.BubbleThumbnail, $"{entry}.bubbleThumbnail"),
                StartBubbleThumbnail = ReadImage(file, poi.StartBubbleThumbnail, $"{entry}.startBubbleThumbnail"),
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
    private static string ReadImage(SiteJsonFile file, string image, string entry)
    {
        NonEmpty(file, image, entry);
        var parts = image.Split('/');
        if (Path.IsPathRooted(image) || image.Contains('\\', StringComparison.Ordinal)
            || parts.Any(p => p.Length == 0 || p is "." or ".."))
        {
            throw file.Fail(entry, $"'{image}' is not a relative path inside the content folder (parts joined by '/')");
        }

        return image;
    }

    private static SiteRoute ReadRoute(SiteJsonFile file, RouteContract route, string name)
    {
        var linesEntry = $"{name}.lines";
        if (route.Lines.Length < 2)
        {
            throw file.Fail(linesEntry, $"has {route.Lines.Length} points; a route needs at least 2");
        }

        var lines = new List<string>();
        var points = new List<LatLon>();
        for (var i = 0; i < route.Lines.Length; i++)
        {
            var entry = SiteJsonFile.Index(linesEntry, i);
            var line = route.Lines[i];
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

        if (!(route.Delta > 0))
        {
            throw file.Fail($"{name}.delta", Invariant($"{route.Delta} is not a positive dot spacing"));
        }

        if (!(route.Size > 0))
        {
            throw file.Fail($"{name}.size", Invariant($"{route.Size} is not a positive dot size"));
        }

        return new SiteRoute
        {
            Text = string.Join('\n', lines),
            Lines = lines,
            Points = points,
            Delta = route.Delta,
            Size = route.Size,
            OffsetY = route.OffsetY,
        };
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
