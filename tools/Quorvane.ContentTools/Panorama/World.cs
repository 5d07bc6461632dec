/*
 * Reads a site folder into SiteContent and turns one of its POIs into a Scene. World.Build sets up
 * a frame with the POI at the origin, so a point's length is its distance from the visitor, with x
 * to the east and z to the north. The builders for houses, trees, the bridge, lamps, hedge and
 * bushes append to one shared shape list, and the post and the artwork follow. Walkers goes into
 * the scene as functions of time instead. The Bvh is made from the list last, so anything that
 * stands still has to be added before it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quorvane.Sdk.Map;

namespace Quorvane.ContentTools.Panorama;

/// <summary>One POI as pois.json gives it.</summary>
internal sealed record PoiEntry(string Name, string Title, LatLon Location, LatLon LookAt, string Video);

/// <summary>The site's data the scenes are built from: content/site.</summary>
internal sealed class SiteContent
{
    public required IReadOnlyList<MapFeature> Features { get; init; }

    /// <summary>
    /// Woods and the market square are looked up here only, whereas buildings and trees may come
    /// from this list or from Features.
    /// </summary>
    public required IReadOnlyList<MapFeature> Town { get; init; }

    /// <summary>
    /// Lines for the lamps and the walkers. They are not part of All, so they don't reach the
    /// GroundMap.
    /// </summary>
    public required IReadOnlyList<MapFeature> Footpaths { get; init; }

    public required IReadOnlyList<PoiEntry> Pois { get; init; }

    /// <summary>The museum's box (site.json's museumBbox).</summary>
    public required BoundingBox Museum { get; init; }

    /// <summary>
    /// Joined afresh on each enumeration, Features first.
    /// </summary>
    public IEnumerable<MapFeature> All => Features.Concat(Town);

    /// <summary>
    /// Reads all five files up front. A missing file or a missing property throws, so a caller
    /// never gets a half-filled SiteContent.
    /// </summary>
    public static SiteContent Load(string siteFolder)
    {
        IReadOnlyList<MapFeature> Read(string name) => GeoJsonReader.ReadFeatureCollection(File.ReadAllText(Path.Combine(siteFolder, name)));
        using var pois = JsonDocument.Parse(File.ReadAllText(Path.Combine(siteFolder, "pois.json")));
        // ToList matters: the entries are read out of the JSON document while it is open, and the
        // document is disposed when the method ends. A lazy sequence would fail on first use
        // later.
        var entries = pois.RootElement.GetProperty("pois").EnumerateArray().Select(p => new PoiEntry(
            p.GetProperty("name").GetString()!,
            p.GetProperty("title").GetString()!,
            LatLon.Parse(p.GetProperty("location").GetString()!),
            LatLon.Parse(p.GetProperty("lookAt").GetString()!),
            p.GetProperty("video").GetString()!)).ToList();
        using var siteFile = JsonDocument.Parse(File.ReadAllText(Path.Combine(siteFolder, "site.json")));
        // The four numbers go to BoundingBox in the order the file has them; fewer than four
        // throws at the indexing below.
        var box = siteFile.RootElement.GetProperty("museumBbox").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        return new SiteContent
        {
            Features = Read("features.geojson"),
            Town = Read("town.geojson"),
            Footpaths = Read("footpaths.geojson"),
            Pois = entries,
            Museum = new BoundingBox(box[0], box[1], box[2], box[3]),
        };
    }
}

/// <summary>
/// Builds a POI's scene from the map's data: the ground as the map has it, the museum's
/// buildings and the town's houses with their roofs, every tree (and the woods as trees), the
/// bridge with its herons, lamp posts along the paths; then the POI's own artwork straight ahead
/// with the magenta post at its foot, the people walking the footpaths, and the light of the
/// POI's hour.
/// </summary>
internal static class World
{
    /// <summary>How far out houses and trees are built; beyond, the haze and the ground's colours carry on.</summary>
    private const float Reach = 1700;

    private static readonly Material Bark = Material.Of("#5A4632", texture: 0.25f, textureScale: 4);
    private static readonly Material Post = Material.Of("#E0308C", Finish.Signal, texture: 0);
    private static readonly Material PostRim = Material.Of("#2A0A1C", Finish.Signal, texture: 0);
    private static readonly Material LampIron = Material.Of("#2E3436", Finish.Metal, texture: 0.05f);
    /// <summary>
    /// The same hex as Surfaces.Timber, which colours the ground under a bridge; changing one alone
    /// parts the rails from that ground.
    /// </summary>
    private static readonly Material Timber = Material.Of("#8B6A47", texture: 0.3f, textureScale: 3);
    private static readonly Material Deck = Material.Of("#8E6E4C", texture: 0.25f, textureScale: 3) with { Boards = 0.16f };
    private static readonly Material Bronze = Material.Of("#5C4A33", Finish.Metal, texture: 0.15f, textureScale: 6);

    /// <summary>
    /// Needs an index that exists in site.Pois. Without withPost the post is still made but set 10
    /// km behind the visitor, so the rest of the build runs the same way.
    /// </summary>
    public static Scene Build(SiteContent site, int poiIndex, bool withPost = true)
    {
        var poi = site.Pois[poiIndex];
        var frame = new LocalFrame(poi.Location);
        // The video's forward direction is where the app turns the visitor's view to the video's
        // centre column: the bearing of the look-at point on the plain latitude/longitude grid
        // (docs/video.md, the view offset), up to some 10° off the true bearing at this site. So
        // the scene round the visitor lines up with the real one as the app shows it.
        var forward = (float)(Math.Atan2(poi.LookAt.Longitude - poi.Location.Longitude, poi.LookAt.Latitude - poi.Location.Latitude) * 180 / Math.PI);
        // Turns the bearing into a flat direction: 0 gives (0, 0, 1), north, and 90 gives (1, 0,
        // 0), east. A look-at point equal to the location gives bearing 0, so the view then falls
        // to the north.
        var look = new Vector3(MathF.Sin(forward * MathF.PI / 180), 0, MathF.Cos(forward * MathF.PI / 180));
        var shapes = new List<Shape>();
        Buildings(site, frame, shapes);
        Trees(site, frame, shapes);
        Woods(site, frame, shapes);
        Bridge(site, frame, shapes);
        // The lamps burn for this one POI, matched by its exact name as in SkyFor; renaming the
        // POI in pois.json would put them out and change its sky too.
        Lamps(site, frame, shapes, lit: poi.Name == "Lantern Lawn");
        Hedge(site, frame, shapes);
        Bushes(site, frame, shapes);

        var ahead = Vector3.Normalize(look with { Y = 0 });
        var sky = SkyFor(poi.Name);
        var scene = new Scene
        {
            Title = poi.Title,
            Forward = forward,
            Ground = new GroundMap([.. site.All], frame),
            Sky = sky,
        };

        // The artwork's post: magenta, with a dark cap and foot, 10 m straight ahead, over the horizon.
        var postAt = ahead * (withPost ? 10 : -10000);
        var postYaw = MathF.Atan2(ahead.X, ahead.Z);
        // Convex.Box takes a centre and half sizes, so the shaft runs from 0.05 to 2.45 m. The
        // foot (0 to 0.16 m) and the cap (2.43 to 2.51 m) overlap its ends, which leaves no gap.
        shapes.Add(Convex.Box(postAt with { Y = 1.25f }, new Vector3(0.18f, 1.2f, 0.18f), postYaw, Post));
        shapes.Add(Convex.Box(postAt with { Y = 0.08f }, new Vector3(0.22f, 0.08f, 0.22f), postYaw, PostRim));
        shapes.Add(Convex.Box(postAt with { Y = 2.47f }, new Vector3(0.21f, 0.04f, 0.21f), postYaw, PostRim));

        // Gets both the scene and the shape list, so it has to run before the Bvh is built from
        // that list.
        Artworks.Add(poi.Name, scene, shapes, frame, ahead);
        Walkers(site, frame, scene);
        // Last of the static steps: a new builder that appends to shapes belongs above this line.
        scene.Static = new Bvh(shapes);
        return scene;
    }

    /// <summary>
    /// Chooses the light by the POI's exact name; a name not listed gets the golden late afternoon
    /// of the last arm. Bearings are in degrees clockwise from north, and a negative elevation puts
    /// the sun below the horizon. Properties an arm leaves out, such as Wind or Haze, keep the
    /// defaults of Sky.
    /// </summary>
    private static Sky SkyFor(string poi) => poi switch
    {
        // Morning: the sun low in the east-south-east.
        "Willow Gate" => new Sky
        {
            SunBearing = 112,
            SunElevation = 24,
            SunColour = new Vector3(2.6f, 2.35f, 1.95f),
            Zenith = Colours.Linear("#3D6FB0"),
            Horizon = Colours.Linear("#C9DCEB"),
            Ambient = new Vector3(0.42f, 0.48f, 0.58f),
            Clouds = 0.4f,
            Exposure = 0.95f,
        },

        // Midday, a breeze: high sun, brisk clouds.
        "The Iron Reeds" => new Sky
        {
            SunBearing = 175,
            SunElevation = 52,
            SunColour = new Vector3(2.8f, 2.7f, 2.45f),
            Zenith = Colours.Linear("#2F64AD"),
            Horizon = Colours.Linear("#C4D8EA"),
            Ambient = new Vector3(0.45f, 0.52f, 0.62f),
            Clouds = 0.5f,
            Wind = 14,
            Exposure = 0.78f,
        },

        // Afternoon over the river.
        "Heron Bridge" => new Sky
        {
            SunBearing = 228,
            SunElevation = 36,
            SunColour = new Vector3(2.7f, 2.5f, 2.1f),
            Zenith = Colours.Linear("#386BB2"),
            Horizon = Colours.Linear("#CFDDE8"),
            Ambient = new Vector3(0.43f, 0.5f, 0.6f),
            Clouds = 0.42f,
            Exposure = 0.86f,
        },

        // Dusk: the sun just gone in the west, the lanterns lighting.
        "Lantern Lawn" => new Sky
        {
            SunBearing = 292,
            SunElevation = -3,
            SunColour = new Vector3(1.6f, 0.75f, 0.38f),
            Zenith = Colours.Linear("#1C2850"),
            Horizon = Colours.Linear("#E29A6A"),
            Ambient = new Vector3(0.09f, 0.09f, 0.14f),
            Clouds = 0.35f,
            CloudColour = new Vector3(0.75f, 0.45f, 0.42f),
            Haze = 2200,
            Hills = new Vector3(0.12f, 0.12f, 0.18f),
            Wind = 3,
            Exposure = 1.3f,
        },

        // Late afternoon, golden, from the west behind the visitor.
        _ => new Sky
        {
            SunBearing = 258,
            SunElevation = 17,
            SunColour = new Vector3(2.7f, 2.2f, 1.55f),
            Zenith = Colours.Linear("#4270AE"),
            Horizon = Colours.Linear("#E4DCC8"),
            Ambient = new Vector3(0.4f, 0.44f, 0.52f),
            Clouds = 0.3f,
            Exposure = 0.92f,
        },
    };

    private static float Hash(float x, float z, int k) => (float)Town.Noise.Hash((int)MathF.Round(x * 10), (int)MathF.Round(z * 10), k);

    /// <summary>
    /// Makes a box for each four-cornered building, with a gable roof where one fits. Walls, roof
    /// colour and height come from the hash of the building's centre unless its flag or name
    /// decides them.
    /// </summary>
    private static void Buildings(SiteContent site, LocalFrame frame, List<Shape> shapes)
    {
        // The square's first corner stands for the old town's middle. If the map has no such
        // square, the origin, which is the POI, takes its place.
        var square = site.Town.FirstOrDefault(f => f.Kind == "square" && f.Name == "Market Square") is { } s ? frame.Point(s.Parts[0][0]) : Vector3.Zero;
        string[] walls = ["#E8DCC4", "#DCCBA8", "#EFE6D6", "#D9C3A0", "#E4D2B6", "#CFC0A8"];
        string[] roofs = ["#9A4A32", "#8A3F2C", "#A85A3C", "#5E5F66", "#7A3B2A"];
        foreach (var f in site.All.Where(f => f.Kind == "building"))
        {
            var ring = f.Parts[0].Select(p => frame.Point(p)).ToList();
            // The outline is closed, its last point repeating the first, so that point is left
            // out; otherwise the first corner would count twice and pull the centre towards it.
            var centre = ring.Take(ring.Count - 1).Aggregate(Vector3.Zero, (a, b) => a + b) / (ring.Count - 1);
            // Five points mean four corners and the closing one. Other outlines get no walls or
            // roof here, and neither do buildings centred beyond Reach.
            if (centre.Length() > Reach || ring.Count != 5)
            {
                continue;
            }

            // A rectangle: its sides, the longer one carries the ridge.
            var a = ring[0];
            var b = ring[1];
            var c = ring[2];
            var side1 = (b - a).Length();
            var side2 = (c - b).Length();
            // p0 to p1 is the longer side and depthFrom the next corner, across the building. With
            // sides of 8 and 12 m the second branch is taken, giving length 12 and depth 8.
            var (p0, p1, depthFrom) = side1 >= side2 ? (a, b, c) : (b, c, ring[3]);
            var length = MathF.Max(side1, side2);
            var depth = MathF.Min(side1, side2);
            var along = Vector3.Normalize(p1 - p0);
            // The length goes on the box's x half size, and at yaw 0 that axis points east, while
            // Atan2 counts from north. The quarter turn makes up the difference: a side running
            // east gives 90° - 90° = 0.
            var yaw = MathF.Atan2(along.X, along.Z) - (MathF.PI / 2);
            var h = Hash(centre.X, centre.Z, 1);
            var name = f.Name ?? "";
            var area = length * depth;
            float eaves;
            var roof = true;
            var wall = Material.Of(walls[(int)(h * walls.Length)], texture: 0.06f, textureScale: 2) with { Windows = true };
            var roofMaterial = Material.Of(roofs[(int)(Hash(centre.X, centre.Z, 2) * roofs.Length)], texture: 0.12f, textureScale: 5);
            if (f.Flag("museum"))
            {
                // Museum parts have flat tops: the atrium is a 17 m glass block, the others are 10
                // m with windows.
                var atrium = f.Property("part") == "atrium";
                eaves = atrium ? 17 : 10;
                roof = false;
                wall = atrium ? Material.Of("#5E8E9A", Finish.Glass, texture: 0) : Material.Of("#D8CFC0", texture: 0.04f, textureScale: 1.5f) with { Windows = true };
            }
            else if (name.StartsWith("Saint-Vaast", StringComparison.Ordinal))
            {
                // Both the church and its tower keep the gable roof, since roof stays true; the
                // tower gets its spire further down.
                eaves = name.EndsWith("tower", StringComparison.Ordinal) ? 30 : 15;
                wall = Material.Of("#CFC2A8", texture: 0.1f, textureScale: 2);
                roofMaterial = Material.Of("#4F5560", texture: 0.08f, textureScale: 4);
            }
            else
            {
                var oldTown = (centre - square).Length() < 520;
                // The order of the arms decides: a known name wins, then size, then the old town.
                // A nameless 20 by 20 m house near the square has 400 m² and so gets 12 to 16 m,
                // not the old town's 8.5 to 12.5.
                eaves = name switch
                {
                    "Garden Cafe" => 3.6f,
                    "Ticket Lodge" => 3.0f,
                    "Boathouse" => 4.2f,
                    "Barn" => 6,
                    "Market hall" or "School" or "School hall" => 8,
                    _ when area > 380 => 12 + (4 * h),
                    _ when oldTown => 8.5f + (4 * h),
                    _ => 5.2f + (1.5f * h),
                };
                // Large footprints stay flat, apart from the market hall and the barn.
                roof = area <= 380 || name is "Market hall" or "Barn";
            }

            // Half the eaves height as the centre makes the box stand on the ground and end at the
            // eaves.
            var middle = centre with { Y = eaves / 2 };
            shapes.Add(Convex.Box(middle, new Vector3(length / 2, eaves / 2, depth / 2), yaw, wall));
            if (roof)
            {
                var toDepth = Vector3.Normalize(depthFrom - p1);
                var left = new Vector3(-along.Z, 0, along.X);
                // The roof has to lie to the left of the line from start to end, but the outline
                // may run either way round. If the depth corner is on the right, swapping the ends
                // turns the line about and brings the house to its left.
                var (from, to) = Vector3.Dot(left, toDepth) > 0 ? (p0, p1) : (p1, p0);
                var overhang = 0.35f;
                var dir = Vector3.Normalize(to - from);
                var lft = new Vector3(-dir.Z, 0, dir.X);
                // The line is drawn back past the gable and out from the wall by the overhang; the
                // depth grows by twice as much so that the far eaves stick out equally.
                var start = from - (dir * overhang) - (lft * overhang);
                var end = to + (dir * overhang) - (lft * overhang);
                // The ridge rises 0.45 of the depth, at most 6 m: an 8 m deep house gets 3.6 m, a
                // 14 m one is held at 6.
                shapes.Add(Convex.Gable(start, end, depth + (2 * overhang), eaves, eaves + MathF.Min(depth * 0.45f, 6), roofMaterial));
            }

            if (name == "Saint-Vaast tower")
            {
                // The spire.
                shapes.Add(Spire(centre, 30, 46, depth * 0.5f));
            }
        }
    }

    /// <summary>
    /// A four-sided pyramid cut out by planes: one flat base at height from and four slopes that
    /// meet at the apex. half is the distance from the middle to each base edge.
    /// </summary>
    private static Convex Spire(Vector3 foot, float from, float to, float half)
    {
        var apex = foot with { Y = to };
        var planes = new List<Vector4> { Convex.Plane(-Vector3.UnitY, foot with { Y = from }) };
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // This normal gives a slope that drops to - from over a run of half. With half = 4 and
            // heights 30 to 46 it is (16, 4) before scaling, at right angles to the fall of 16
            // over 4. The faces look along the world's axes, whatever the tower's own turn.
            planes.Add(Convex.Plane(Vector3.Normalize((dir * (to - from)) + (Vector3.UnitY * half)), apex));
        }

        // The bounds must enclose the whole pyramid. The minus before from cancels the
        // subtraction, so the lower corner lies at height from.
        return new Convex([.. planes], (foot - new Vector3(half, -from, half), foot + new Vector3(half, to, half)), Material.Of("#4F5560", texture: 0.05f));
    }

    /// <summary>Every tree of the map: a trunk and a crown made of a few rounded masses, by species.</summary>
    private static void Trees(SiteContent site, LocalFrame frame, List<Shape> shapes)
    {
        foreach (var f in site.All.Where(f => f.Kind == "tree"))
        {
            var at = frame.Point(f.Position);
            if (at.Length() > Reach)
            {
                continue;
            }

            // A tree without a species counts as an oak, while an unknown species name takes the
            // last arm of the switch in Tree.
            Tree(shapes, at, f.Property("species") ?? "oak", Hash(at.X, at.Z, 3));
        }
    }

    /// <summary>
    /// Appends one tree to shapes. Only x and z of at are used, as each part sets its own height
    /// from the ground. h, from 0 to 1, varies the size and turns the willow's and the round
    /// crowns' masses, so one h gives one tree.
    /// </summary>
    public static void Tree(List<Shape> shapes, Vector3 at, string species, float h)
    {
        var (height, radius, leaf) = species switch
        {
            "willow" => (8.5f, 5.0f, "#86985A"),
            "oak" => (13f, 6.0f, "#4A6132"),
            "pear" => (5.5f, 2.8f, "#5E7A3C"),
            "lime" => (11f, 3.8f, "#55703A"),
            "cypress" => (10f, 1.3f, "#34472C"),
            "garden" => (6f, 2.6f, "#587438"),
            _ => (12f, 4.5f, "#435D30"),
        };
        // Scales by 0.85 to 1.15, so an oak stands between about 11 and 15 m.
        height *= 0.85f + (0.3f * h);
        radius *= 0.85f + (0.3f * h);
        var leaves = Material.Of(leaf, Finish.Leaves, texture: 0.35f, textureScale: 3.5f);
        var crownBase = species == "cypress" ? height * 0.15f : height * 0.45f;
        // The trunk starts 0.2 m below ground and ends 1 m above the crown's base, so neither end
        // shows a gap. It thickens with the crown: a 6 m radius gives 0.39 m.
        shapes.Add(new Capsule(at with { Y = -0.2f }, at with { Y = crownBase + 1 }, 0.12f + (radius * 0.045f), Bark));
        switch (species)
        {
            case "cypress":
                shapes.Add(new Ellipsoid(at with { Y = height * 0.55f }, new Vector3(radius, height * 0.48f, radius), leaves));
                break;
            case "lime":
                shapes.Add(new Ellipsoid(at with { Y = height * 0.62f }, new Vector3(radius, height * 0.42f, radius), leaves));
                break;
            case "willow":
                // A wide crown whose edge hangs down round the trunk.
                shapes.Add(new Ellipsoid(at with { Y = height * 0.7f }, new Vector3(radius, radius * 0.6f, radius), leaves));
                // Seven hanging masses evenly round the edge, each reaching from 0.15 to 0.81 of
                // the height, so their tops sink into the dome at 0.7 and their lower ends hang
                // clear of the ground.
                for (var k = 0; k < 7; k++)
                {
                    var a = (k * MathF.PI * 2 / 7) + h;
                    var edge = at + (new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius * 0.78f);
                    shapes.Add(new Ellipsoid(edge with { Y = height * 0.48f }, new Vector3(radius * 0.32f, height * 0.33f, radius * 0.32f), leaves));
                }

                break;
            default:
                // A crown of clumps: a core and rounded masses round it, lumpy against the sky.
                shapes.Add(new Sphere(at with { Y = height - radius }, radius * 0.72f, leaves));
                // A step of 2.4 radians, about 137°, scatters the nine clumps without lining them
                // up one above another. The lift cycles low, middle, high, and the size alternates
                // between 0.36 and 0.44 of the radius.
                for (var k = 0; k < 9; k++)
                {
                    var a = (k * 2.4f) + (h * 5);
                    var lift = ((k % 3) - 1) * 0.38f;
                    var off = new Vector3(MathF.Sin(a) * 0.62f, lift, MathF.Cos(a) * 0.62f) * radius;
                    shapes.Add(new Sphere((at with { Y = height - radius }) + off, radius * (0.36f + (0.08f * (k % 2))), leaves));
                }

                break;
        }
    }

    /// <summary>The woods near enough to stand up: trees on a loose grid inside each wood.</summary>
    private static void Woods(SiteContent site, LocalFrame frame, List<Shape> shapes)
    {
        foreach (var wood in site.Town.Where(f => f.Kind == "wood"))
        {
            var ring = wood.Parts[0].Select(p => frame.Point(p)).ToList();
            var minX = ring.Min(p => p.X);
            var maxX = ring.Max(p => p.X);
            var minZ = ring.Min(p => p.Z);
            var maxZ = ring.Max(p => p.Z);
            // A quick way past woods wholly too far east or west: 1800 to 2400 is skipped, but
            // -1800 to 2400 spans the visitor and is kept. Distance in z is left to the test on
            // each tree.
            if (MathF.Min(MathF.Abs(minX), MathF.Abs(maxX)) > Reach && minX * maxX > 0)
            {
                continue;
            }

            // Starting on a multiple of 11 ties the grid to the frame, not to the wood's edge.
            // Floor rounds down on the negative side too, so -25 starts at -33 and no strip is
            // lost.
            for (var x = MathF.Floor(minX / 11) * 11; x < maxX; x += 11)
            {
                for (var z = MathF.Floor(minZ / 11) * 11; z < maxZ; z += 11)
                {
                    // Shifts the tree by up to 2.5 m each way. The hash takes the grid point, so
                    // the shift is repeatable and neighbours stay at least 6 m apart.
                    var at = new Vector3(x + (5 * (Hash(x, z, 4) - 0.5f)), 0, z + (5 * (Hash(x, z, 5) - 0.5f)));
                    // Tested after the shift, so a tree pushed over the wood's edge is dropped.
                    if (at.Length() > Reach || !Inside(ring, at))
                    {
                        continue;
                    }

                    var h = Hash(x, z, 6);
                    var leaves = Material.Of(h < 0.5f ? "#3E5E26" : "#4A6B2C", Finish.Leaves, texture: 0.3f, textureScale: 2);
                    var top = 13 + (7 * h);
                    // A wood's tree is two overlapping spheres without a trunk, centred 4.5 m
                    // apart; one h sets its colour, height and width together.
                    shapes.Add(new Sphere(at with { Y = top - 4 }, 4.6f + (1.5f * h), leaves));
                    shapes.Add(new Sphere(at with { Y = top - 8.5f }, 5.2f, leaves));
                }
            }
        }
    }

    /// <summary>
    /// Counts how many edges a ray from p towards +x crosses; an odd number means inside. The ring
    /// may run either way round, and a repeated closing point adds an edge that is never crossed.
    /// In a square from 0 to 10, the point (5, 5) crosses only the side at x = 10, so it is inside.
    /// </summary>
    private static bool Inside(List<Vector3> ring, Vector3 p)
    {
        var inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var (a, b) = (ring[i], ring[j]);
            // The first test takes only edges with one end above p.Z and one not. That counts a
            // shared corner once and also rules out a division by zero for edges of constant z.
            if ((a.Z > p.Z) != (b.Z > p.Z) && p.X < a.X + ((p.Z - a.Z) * (b.X - a.X) / (b.Z - a.Z)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Heron Bridge: its timber deck over the river, rails on posts, a cast heron on every other post.</summary>
    private static void Bridge(SiteContent site, LocalFrame frame, List<Shape> shapes)
    {
        foreach (var f in site.Features.Where(f => f.Kind == "bridge"))
        {
            var ring = f.Parts[0].Select(p => frame.Point(p)).ToList();
            var a = ring[0];
            var b = ring[1];
            var c = ring[2];
            // Puts the corners in a fixed order whichever side the outline starts with: start to
            // endAcross is the short side, endAcross to endAlong the long one.
            var (start, endAcross, endAlong) = (b - a).Length() < (c - b).Length() ? (a, b, c) : (b, c, ring[3]);
            var across = endAcross - start;
            var along = endAlong - endAcross;
            var width = across.Length();
            var length = along.Length();
            var dir = Vector3.Normalize(along);
            var side = Vector3.Normalize(across);
            var centre = start + (across / 2) + (along / 2);
            // No quarter turn as for the houses, because here the length goes on the box's z half
            // size. The deck then spans heights 0.38 to 0.62 m.
            var yaw = MathF.Atan2(dir.X, dir.Z);
            shapes.Add(Convex.Box(centre with { Y = 0.5f }, new Vector3(width / 2, 0.12f, length / 2), yaw, Deck));

            // A ramp down to the path at each end.
            foreach (var end in new[] { -1f, 1f })
            {
                var edge = centre + (dir * (end * length / 2));
                var foot = edge + (dir * (end * 3.2f));
                // Five planes make the wedge: ground, two sides, the end against the deck, and the
                // slope. The slope starts at the deck's top, 0.62 m, and falls to zero over the
                // ramp's 3.2 m, which is why its normal is 0.62 outward to 3.2 up. It meets the
                // ground at foot, so no outer end plane is needed.
                var planes = new[]
                {
                    Convex.Plane(-Vector3.UnitY, edge with { Y = 0 }),
                    Convex.Plane(side, edge + (side * (width / 2))),
                    Convex.Plane(-side, edge - (side * (width / 2))),
                    Convex.Plane(-dir * end, edge),
                    Convex.Plane(Vector3.Normalize((dir * (end * 0.62f)) + (Vector3.UnitY * 3.2f)), edge with { Y = 0.62f }),
                };
                var corners = new[] { edge + (side * (width / 2)), edge - (side * (width / 2)), foot + (side * (width / 2)), foot - (side * (width / 2)) };
                // The corners only supply the bounds; their heights are overwritten with the
                // ramp's 0 and 0.62 m.
                shapes.Add(new Convex(planes, (corners.Aggregate(Vector3.Min) with { Y = 0 }, corners.Aggregate(Vector3.Max) with { Y = 0.62f }), Deck));
            }
            // This is the number of gaps, so each side has one post more: a 22 m deck gets 5 gaps
            // of 4.4 m and 6 posts.
            var posts = (int)(length / 4);
            for (var railSide = -1; railSide <= 1; railSide += 2)
            {
                // Begins in the middle of the start edge and moves out to 0.12 m short of the
                // deck's side, so posts and rails stand on the timber.
                var rail = start + (across / 2) + (side * railSide * ((width / 2) - 0.12f));
                var railStart = rail;
                shapes.Add(new Capsule(railStart with { Y = 1.6f }, (railStart + (dir * length)) with { Y = 1.6f }, 0.05f, Timber));
                shapes.Add(new Capsule(railStart with { Y = 1.15f }, (railStart + (dir * length)) with { Y = 1.15f }, 0.03f, Timber));
                for (var k = 0; k <= posts; k++)
                {
                    var at = railStart + (dir * (k * length / posts));
                    shapes.Add(new Capsule(at with { Y = 0.5f }, at with { Y = 1.66f }, 0.07f, Timber));
                    // Herons count as k / 2. Numbers 0 and 3 look out over the water; of the
                    // others, even ones look along the deck and odd ones back.
                    if (k % 2 == 0)
                    {
                        // Every other one turned, some to the river, some along the deck.
                        var look = (k / 2) % 3 == 0 ? side * railSide : dir * ((k / 2) % 2 == 0 ? 1 : -1);
                        // The cross product gives the level direction square to the look, which
                        // spaces the legs. The foot height of 1.72 m sits at the post's rounded
                        // top.
                        Heron(shapes, at with { Y = 1.72f }, look, Vector3.Cross(Vector3.UnitY, look));
                    }
                }
            }
        }
    }

    /// <summary>A cast heron standing on a post, looking along <paramref name="facing"/>: long legs, a slim body, an S of a neck.</summary>
    private static void Heron(List<Shape> shapes, Vector3 foot, Vector3 facing, Vector3 outward)
    {
        // Each part is placed from the one before, foot to hip to breast to neck to head, so
        // moving one moves all that follow. The head ends about 0.79 m above the foot.
        var f = Vector3.Normalize(facing);
        var side = Vector3.Normalize(outward);
        var up = Vector3.UnitY;
        var hip = foot + (up * 0.42f);
        shapes.Add(new Capsule(foot + (side * 0.03f), hip + (side * 0.02f), 0.009f, Bronze));
        shapes.Add(new Capsule(foot - (side * 0.03f) + (f * 0.04f), hip - (side * 0.02f), 0.009f, Bronze));

        // The body leans forward, the tail lower than the breast.
        var breast = hip + (f * 0.1f) + (up * 0.08f);
        var tail = hip - (f * 0.16f) + (up * 0.02f);
        shapes.Add(new Capsule(tail, breast, 0.065f, Bronze));
        // The ellipsoid's radii lie along the world's axes, so the body is lengthened on the axis
        // the bird faces. Abs keeps a heron facing west from being shortened: x becomes 0.075 +
        // 0.06 = 0.135.
        shapes.Add(new Ellipsoid(hip + (up * 0.06f) - (f * 0.02f), new Vector3(0.075f, 0.085f, 0.075f) + (Abs(f) * 0.06f), Bronze));

        // The neck: back from the breast, up, then forward to the head.
        var n1 = breast + (up * 0.12f) - (f * 0.02f);
        var n2 = n1 + (up * 0.12f) + (f * 0.05f);
        var head = n2 + (up * 0.05f) + (f * 0.03f);
        shapes.Add(new Capsule(breast, n1, 0.028f, Bronze));
        shapes.Add(new Capsule(n1, n2, 0.022f, Bronze));
        shapes.Add(new Capsule(n2, head, 0.02f, Bronze));
        shapes.Add(new Ellipsoid(head, new Vector3(0.03f, 0.028f, 0.03f) + (Abs(f) * 0.012f), Bronze));
        shapes.Add(new Capsule(head + (f * 0.02f), head + (f * 0.16f) - (up * 0.01f), 0.008f, Bronze));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Lamp posts along the site's footpaths, every 30 m or so.</summary>
    private static void Lamps(SiteContent site, LocalFrame frame, List<Shape> shapes, bool lit)
    {
        var glass = lit ? Material.Of("#FFD9A0", Finish.Signal, texture: 0) : Material.Of("#F2EBD0", texture: 0);
        // Paths flagged as bridges get no lamps.
        foreach (var path in site.Footpaths.Where(p => !p.Flag("bridge")))
        {
            var line = path.Parts[0].Select(p => frame.Point(p)).ToList();
            for (var i = 0; i + 1 < line.Count; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                // Lamps per straight stretch, spread evenly with none at the ends: 95 m gives 3
                // lamps, 23.75 m apart, and a stretch under 30 m gives none.
                var n = (int)((b - a).Length() / 30);
                // 1.9 m to the left of the path's direction. Two equal points have no direction to
                // normalise, but n is then 0 and side goes unused.
                var side = Vector3.Normalize(new Vector3(-(b - a).Z, 0, (b - a).X)) * 1.9f;
                for (var k = 1; k <= n; k++)
                {
                    var at = Vector3.Lerp(a, b, k / (n + 1f)) + side;
                    // Keeps a lamp from standing within 3 m of the visitor.
                    if (at.Length() < 3)
                    {
                        continue;
                    }

                    shapes.Add(new Capsule(at with { Y = 0 }, at with { Y = 3.4f }, 0.045f, LampIron));
                    shapes.Add(new Sphere(at with { Y = 3.55f }, 0.16f, glass));
                    shapes.Add(Convex.Box(at with { Y = 3.74f }, new Vector3(0.2f, 0.03f, 0.2f), 0, LampIron));
                }
            }
        }
    }

    /// <summary>A clipped hedge round the museum's grounds, a metre inside the box, open where the paths and the river go through.</summary>
    private static void Hedge(SiteContent site, LocalFrame frame, List<Shape> shapes)
    {
        var box = site.Museum;
        var sw = frame.Point(new LatLon(box.South, box.West));
        var ne = frame.Point(new LatLon(box.North, box.East));
        var leaves = Material.Of("#3F5F2A", Finish.Leaves, texture: 0.3f, textureScale: 4);
        // The points of the site's paths, not whole lines, are what open the hedge below.
        var gates = site.Features.Where(f => f.Kind == "path").SelectMany(f => f.Parts[0].Select(p => frame.Point(p))).ToList();
        var water = site.Features.Where(f => f.Kind == "water").Select(f => f.Parts[0].Select(p => frame.Point(p)).ToList()).ToList();
        // Anticlockwise from the south-west, so that inside is on the left of each side: going
        // east, inward comes out as north. Another order would put the hedge outside the box.
        var corners = new[] { sw, new Vector3(ne.X, 0, sw.Z), ne, new Vector3(sw.X, 0, ne.Z) };
        for (var side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            var dir = Vector3.Normalize(b - a);
            var inward = new Vector3(-dir.Z, 0, dir.X);
            var length = (b - a).Length();
            // Each piece is 4.1 m long on a 4 m step, so neighbours overlap by 0.1 m and no slits
            // show.
            for (var t = 2f; t < length - 2; t += 4)
            {
                var at = a + (dir * t) + (inward * 1.2f);
                // A piece is left out if it is too far off, near a gate, or in or within 6 m of
                // water's outline points. A path point opens the hedge only within 24 m of the
                // piece and 8 m of the boundary line, so paths deep in the grounds don't: a point
                // 10 m inside leaves even the nearest piece standing.
                if ((at - Vector3.Zero).Length() > Reach
                    || gates.Any(g => (g - at).Length() < 24 && MathF.Abs(Vector3.Dot(g - a, inward)) < 8)
                    || water.Any(w => Inside(w, at) || w.Any(v => (v - at).Length() < 6)))
                {
                    continue;
                }

                shapes.Add(Convex.Box(at with { Y = 0.75f }, new Vector3(2.05f, 0.75f, 0.6f), MathF.Atan2(dir.X, dir.Z) - (MathF.PI / 2), leaves));
            }
        }
    }

    /// <summary>Shrubs along the lawns' edges, near enough to see.</summary>
    private static void Bushes(SiteContent site, LocalFrame frame, List<Shape> shapes)
    {
        string[] greens = ["#4C6E2E", "#5A7A34", "#3E5C28"];
        foreach (var lawn in site.Features.Where(f => f.Kind == "lawn"))
        {
            var ring = lawn.Parts[0].Select(p => frame.Point(p)).ToList();
            for (var i = 0; i + 1 < ring.Count; i++)
            {
                var a = ring[i];
                var b = ring[i + 1];
                var length = (b - a).Length();
                // Shrubs keep 4 m from each corner, so an edge of 8 m or less has none.
                for (var t = 4f; t < length - 4; t += 9)
                {
                    var at = Vector3.Lerp(a, b, t / length);
                    var h = Hash(at.X, at.Z, 8);
                    // The hash thins the row so that it looks uneven, and the distances keep
                    // shrubs from crowding the visitor or being built too far away to see.
                    if (h > 0.55f || at.Length() < 6 || at.Length() > 400)
                    {
                        continue;
                    }

                    // h is at most 0.55 here, so it picks among all three greens: 0.1 gives the
                    // first, 0.3 the second, 0.5 the third. The same h sets the size, 0.8 to about
                    // 1.13 m.
                    var leaves = Material.Of(greens[(int)(h * 5) % 3], Finish.Leaves, texture: 0.3f, textureScale: 4);
                    var r = 0.8f + (0.6f * h);
                    // Centred at 0.7 of its radius, the sphere is partly sunk in the ground, so
                    // the shrub sits on the lawn and doesn't balance on a point.
                    shapes.Add(new Sphere(at with { Y = r * 0.7f }, r, leaves));
                    shapes.Add(new Sphere((at + new Vector3(r * 0.8f, 0, r * 0.3f)) with { Y = r * 0.55f }, r * 0.8f, leaves));
                }
            }
        }
    }

    /// <summary>People walking the footpaths near the POI, to and fro at walking pace.</summary>
    private static void Walkers(SiteContent site, LocalFrame frame, Scene scene)
    {
        // Picks routes by distance to their segments, not to their points: a long straight that
        // passes close by counts even when both its ends are far away.
        var routes = site.Footpaths
            .Select(p => p.Parts[0].Select(q => frame.Point(q)).ToList())
            .Where(line => line.Zip(line.Skip(1)).Any(s => SegmentDistance(Vector3.Zero, s.First, s.Second) < 90))
            .ToList();
        string[] coats = ["#3B5B7A", "#7A5232", "#2F4A3A", "#B8A27A", "#5A5A66", "#8C3B2E", "#C9C3B6"];
        var count = 0;
        foreach (var route in routes)
        {
            // At most two people a route and seven in all; count runs on across routes, so four
            // routes fill up as 2, 2, 2 and 1, and later ones get nobody.
            for (var k = 0; k < 2 && count < 7; k++, count++)
            {
                var length = route.Zip(route.Skip(1)).Sum(s => (s.Second - s.First).Length());
                var speed = 1.25f + (0.25f * k);
                // Spreads the starting points so that people don't set off together: 0, 0.37,
                // 0.74, then 1.11 wrapped to 0.11.
                var start = (count * 0.37f) % 1;
                var coat = Material.Of(coats[count % coats.Length], texture: 0.05f);
                var trousers = Material.Of(count % 2 == 0 ? "#2C2F38" : "#4A4238", texture: 0.05f);
                var skin = Material.Of(count % 3 == 0 ? "#C89B7B" : count % 3 == 1 ? "#8D5E42" : "#E0B89A", texture: 0);
                var hair = Material.Of(count % 2 == 0 ? "#3A2A1E" : "#7A6A58", texture: 0);
                // Copied to a local because the function below runs long after the loop; using k
                // or count inside it would give everyone their final values.
                var forward = k == 0;
                scene.Moving.Add(time =>
                {
                    // Walks the route to its end and back again.
                    var travelled = ((start * length * 2) + (speed * time)) % (2 * length);
                    var s = travelled < length ? travelled : (2 * length) - travelled;
                    var outward = travelled < length == forward;
                    if (!outward)
                    {
                        s = length - s;
                    }

                    var (at, dir) = Along(route, s);
                    if (!outward)
                    {
                        dir = -dir;
                    }

                    // Kept to the right of the path's middle, and never right at the camera.
                    var right = new Vector3(dir.Z, 0, -dir.X);
                    at += right * 0.7f;
                    // An empty list hides a walker who comes within 4 m of the camera. The phase
                    // grows by 1.9 radians for each metre walked, so a faster walker swings the
                    // legs faster.
                    return at.Length() < 4 ? [] : Person(at, dir, time * speed * 1.9f, coat, trousers, skin, hair);
                });
            }
        }
    }

    /// <summary>
    /// Finds the point s metres along the line and the unit direction there, taking each passed
    /// segment's length off s. With segments of 10 and 20 m, s = 14 leaves 4 and lands a fifth of
    /// the way along the second. The last segment takes whatever is left and the clamp stops at its
    /// end. A line of one point gives that point, facing north.
    /// </summary>
    private static (Vector3 At, Vector3 Dir) Along(List<Vector3> line, float s)
    {
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var seg = line[i + 1] - line[i];
            var l = seg.Length();
            if (s <= l || i + 2 == line.Count)
            {
                return (line[i] + (seg * Math.Clamp(s / l, 0, 1)), seg / l);
            }

            s -= l;
        }

        return (line[0], Vector3.UnitZ);
    }

    /// <summary>
    /// Builds a figure about 1.9 m tall from a ground point, a unit direction and a phase in
    /// radians. It makes a new list on each call, so poses at different times share no shapes.
    /// </summary>
    private static List<Shape> Person(Vector3 at, Vector3 dir, float phase, Material coat, Material trousers, Material skin, Material hair)
    {
        var up = Vector3.UnitY;
        var side = new Vector3(dir.Z, 0, -dir.X);
        var swing = MathF.Sin(phase) * 0.32f;
        var hip = at + (up * 0.92f);
        var shapes = new List<Shape>();
        // sign chooses the side of the body and k the half of the stride, so the two legs swing
        // opposite ways.
        foreach (var (sign, k) in new[] { (1f, 1f), (-1f, -1f) })
        {
            var footAt = at + (side * (0.1f * sign)) + (dir * (swing * k)) + (up * 0.08f);
            shapes.Add(new Capsule(hip + (side * (0.1f * sign)), footAt, 0.075f, trousers));
            // The minus swings each arm against the leg on its own side, as in a natural walk, at
            // 0.8 of the leg's reach.
            var hand = hip + (side * (0.26f * sign)) - (dir * (swing * k * 0.8f)) + (up * 0.05f);
            shapes.Add(new Capsule(hip + (side * (0.24f * sign)) + (up * 0.5f), hand, 0.055f, coat));
        }

        shapes.Add(new Capsule(hip + (up * 0.05f), hip + (up * 0.52f), 0.19f, coat));
        shapes.Add(new Sphere(hip + (up * 0.83f), 0.115f, skin));
        // Nearly as large as the head but 4 cm higher and 2 cm further back, so it covers the
        // crown and leaves the face showing.
        shapes.Add(new Sphere(hip + (up * 0.87f) - (dir * 0.02f), 0.112f, hair));
        return shapes;
    }

    /// <summary>
    /// Projects p on the line through a and b, clamps to the segment and measures from there. For
    /// the origin and a segment from (-100, 0, 50) to (100, 0, 50) the nearest point is halfway, 50
    /// m off, though both ends are over 110 m away. The floor under the divisor makes two equal
    /// points give the distance to a.
    /// </summary>
    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(Vector3.Dot(ab, ab), 1e-6f), 0, 1);
        return (p - (a + (ab * t))).Length();
    }

    /// <summary>
    /// Formats numbers with a decimal point whatever the machine's language. The text has to be
    /// passed as an interpolated string; one already turned into a string can't be reformatted.
    /// </summary>
    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
