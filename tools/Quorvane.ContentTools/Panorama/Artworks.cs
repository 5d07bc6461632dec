using System.Numerics;

namespace Quorvane.ContentTools.Panorama;

/// <summary>
/// The five artworks, each standing where its POI's video looks (straight ahead, behind the
/// magenta post), made as pois.json describes them.
/// </summary>
internal static class Artworks
{
    private static readonly Material Willow = Material.Of("#6E5A3E", texture: 0.3f, textureScale: 5);
    private static readonly Material WillowLeaves = Material.Of("#8CA258", Finish.Leaves, texture: 0.35f, textureScale: 4);
    private static readonly Material Rust = Material.Of("#7A3E1E", Finish.Metal, texture: 0.35f, textureScale: 9);
    private static readonly Material Paper = Material.Of("#F3E4C2", Finish.Lantern, texture: 0) with { LightsAt = 0.55f };
    private static readonly Material Pole = Material.Of("#3A3430", texture: 0.1f);
    private static readonly Material Cord = Material.Of("#2A2622", texture: 0);
    private static readonly Material Steel = Material.Of("#8E9296", Finish.Metal, texture: 0.05f);
    private static readonly Material Mirror = Material.Of("#DDE6EA", Finish.Mirror, texture: 0);

    public static void Add(string poi, Scene scene, List<Shape> shapes, LocalFrame frame, Vector3 ahead)
    {
        _ = frame;
        var right = new Vector3(ahead.Z, 0, -ahead.X);
        switch (poi)
        {
            case "Willow Gate":
                WillowArch(shapes, ahead, right);
                break;
            case "The Iron Reeds":
                IronReeds(scene, ahead, right);
                break;
            case "Lantern Lawn":
                Lanterns(scene, shapes, ahead, right);
                break;
            case "Quiet Orchard":
                Orchard(shapes, ahead, right);
                break;
        }

        // Heron Bridge's artwork is the bridge itself, built with the map's features.
    }

    /// <summary>Two rows of pollarded willows whose stems bend over the path and meet, an arch that frames the river.</summary>
    private static void WillowArch(List<Shape> shapes, Vector3 ahead, Vector3 right)
    {
        for (var pair = 0; pair < 5; pair++)
        {
            var along = 10 + (pair * 6.5f);
            foreach (var sign in new[] { -1f, 1f })
            {
                var foot = (ahead * along) + (right * (2.8f * sign));

                // The pollard: a thick short trunk with a knuckled head.
                shapes.Add(new Capsule(foot with { Y = -0.2f }, foot with { Y = 2.2f }, 0.17f, Willow));
                shapes.Add(new Ellipsoid(foot with { Y = 2.3f }, new Vector3(0.26f, 0.22f, 0.26f), Willow));

                // Its stems arc inwards over the path, to meet the other row's above the middle,
                // leafy along their upper half, the leaves hanging from the crown of the arch.
                for (var stem = 0; stem < 6; stem++)
                {
                    var spread = (stem - 2.5f) * 0.5f;
                    var lean = 0.25f * (float)Town.Noise.Hash(pair, stem, sign > 0 ? 61 : 62);
                    var previous = foot with { Y = 2.5f };
                    for (var k = 1; k <= 10; k++)
                    {
                        var t = k / 10f;
                        var across = (2.8f * sign * (1 - t)) - (0.4f * sign * t);
                        var height = 2.5f + (2.7f * MathF.Sin(t * MathF.PI * 0.6f)) + lean;
                        var point = (ahead * (along + (spread * t))) + (right * across) + (Vector3.UnitY * height);
                        shapes.Add(new Capsule(previous, point, 0.05f - (0.03f * t), Willow));
                        if (k >= 4)
                        {
                            var h = (float)Town.Noise.Hash(pair * 100 + stem * 10 + k, sign > 0 ? 1 : 2, 63);
                            var droop = 0.25f + (0.5f * h);
                            shapes.Add(new Ellipsoid(point - (Vector3.UnitY * droop), new Vector3(0.32f, 0.45f + droop, 0.32f), WillowLeaves));
                        }

                        previous = point;
                    }
                }
            }
        }
    }

    /// <summary>Forty rusted steel stems on the low bank, swaying a little in the wind.</summary>
    private static void IronReeds(Scene scene, Vector3 ahead, Vector3 right)
    {
        var stems = new List<(Vector3 Foot, float Height, float Radius, float Phase)>();
        for (var k = 0; k < 40; k++)
        {
            var h1 = (float)Town.Noise.Hash(k, 1, 77);
            var h2 = (float)Town.Noise.Hash(k, 2, 77);
            var h3 = (float)Town.Noise.Hash(k, 3, 77);
            var foot = (ahead * (9 + (9 * h1))) + (right * ((((k % 10) - 4.5f) * 1.25f) + (1.2f * (h2 - 0.5f))));
            stems.Add((foot, 3.2f + (4.2f * h3), 0.055f + (0.03f * h2), h1 * 6.28f));
        }

        scene.Moving.Add(time =>
        {
            var shapes = new List<Shape>(stems.Count * 3);
            var wind = Vector3.Normalize(right + (ahead * 0.3f));
            foreach (var (foot, height, radius, phase) in stems)
            {
                // A gust runs across the stems: each leans and springs back a little after its neighbour.
                var lean = (0.05f * MathF.Sin((1.3f * time) + phase)) + (0.035f * MathF.Sin((0.4f * time) - (Vector3.Dot(foot, right) * 0.3f)));
                var mid = foot + (Vector3.UnitY * (height * 0.55f)) + (wind * (lean * height * 0.3f));
                var tip = foot + (Vector3.UnitY * height) + (wind * (lean * height));
                shapes.Add(new Capsule(foot with { Y = -0.1f }, mid, radius, Rust));
                shapes.Add(new Capsule(mid, tip, radius * 0.7f, Rust));
                shapes.Add(new Ellipsoid(tip + (Vector3.UnitY * 0.12f), new Vector3(radius * 1.6f, 0.22f, radius * 1.6f), Rust));
            }

            return shapes;
        });
    }

    /// <summary>Paper lanterns on poles over the sloping lawn, lit one by one as the dusk comes on.</summary>
    private static void Lanterns(Scene scene, List<Shape> shapes, Vector3 ahead, Vector3 right)
    {
        var index = 0;
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 8; column++)
            {
                var h = (float)Town.Noise.Hash(row, column, 91);
                var foot = (ahead * (9 + (row * 7.5f) + (2 * h))) + (right * ((column - 3.5f) * 4.2f));
                var top = 2.3f + (0.5f * h);
                shapes.Add(new Capsule(foot with { Y = -0.1f }, foot with { Y = top }, 0.03f, Pole));
                shapes.Add(new Capsule(foot with { Y = top }, (foot + (right * 0.35f)) with { Y = top }, 0.015f, Pole));
                var lantern = (foot + (right * 0.35f)) with { Y = top - 0.35f };
                shapes.Add(new Capsule(lantern + (Vector3.UnitY * 0.3f), (foot + (right * 0.35f)) with { Y = top }, 0.004f, Cord));

                // The order they light in wanders across the lawn, starting near the visitor.
                var order = (row * 8) + ((row % 2 == 0) ? column : 7 - column);
                shapes.Add(new Ellipsoid(lantern, new Vector3(0.2f, 0.26f, 0.2f), Paper, order));
                scene.Lanterns.Add((lantern, order, Paper));
                index++;
            }
        }

        _ = index;
    }

    /// <summary>Mirrored benches among the old pear trees: each bench a polished steel slab on two legs.</summary>
    private static void Orchard(List<Shape> shapes, Vector3 ahead, Vector3 right)
    {
        var yaw = MathF.Atan2(ahead.X, ahead.Z);
        var places = new[] { (9f, -2.2f, 0.2f), (14f, 3.5f, -0.4f), (21f, -5f, 0.6f), (26f, 2f, 0.1f), (33f, -1f, -0.7f) };
        foreach (var (along, across, turn) in places)
        {
            var at = (ahead * along) + (right * across);
            shapes.Add(Convex.Box(at with { Y = 0.46f }, new Vector3(1.0f, 0.06f, 0.24f), yaw + (MathF.PI / 2) + turn, Mirror));
            var axis = new Vector3(MathF.Sin(yaw + turn), 0, MathF.Cos(yaw + turn));
            var side = new Vector3(axis.Z, 0, -axis.X);
            foreach (var end in new[] { -0.8f, 0.8f })
            {
                shapes.Add(Convex.Box((at + (side * end)) with { Y = 0.2f }, new Vector3(0.05f, 0.2f, 0.2f), yaw + turn, Steel));
            }
        }

        // More pears between the benches, where the site's orchard begins.
        for (var k = 0; k < 8; k++)
        {
            var h = (float)Town.Noise.Hash(k, 5, 33);
            var at = (ahead * (7 + (k * 4.2f))) + (right * ((k % 2 == 0 ? -1 : 1) * (6 + (3 * h))));
            World.Tree(shapes, at, "pear", h);
        }
    }
}
