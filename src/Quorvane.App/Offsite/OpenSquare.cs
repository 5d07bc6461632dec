using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Phone.Simulation.Ar;

namespace Quorvane.App.Offsite;

/// <summary>
/// An open town square of ours, away from the museum: pale paving in bands, a wide and shallow
/// reflecting pool straight ahead of where the phone starts, plane trees in two rows, benches,
/// lamp posts and low houses around. The phone starts at the pool's south edge, looking north
/// over the water at standing height, a little down.
/// </summary>
public sealed class OpenSquare : ArEnvironment
{
    /// <summary>Height of the pool's still water, metres above the paving.</summary>
    public const float WaterLevel = 0.25f;

    private static readonly Color Paving = new(0.72f, 0.69f, 0.63f);
    private static readonly Color PavingBand = new(0.62f, 0.59f, 0.54f);
    private static readonly Color Stone = new(0.8f, 0.77f, 0.7f);
    private static readonly Color Water = new(0.16f, 0.25f, 0.3f);
    private static readonly Color Bark = new(0.36f, 0.29f, 0.22f);
    private static readonly Color Leaves = new(0.3f, 0.46f, 0.27f);
    private static readonly Color LeavesLight = new(0.39f, 0.55f, 0.31f);
    private static readonly Color Wood = new(0.55f, 0.38f, 0.22f);
    private static readonly Color Iron = new(0.16f, 0.17f, 0.18f);
    private static readonly Color Lamp = new(0.98f, 0.93f, 0.75f);
    private static readonly Color[] Houses =
    [
        new(0.86f, 0.74f, 0.58f), new(0.78f, 0.52f, 0.42f), new(0.9f, 0.86f, 0.77f), new(0.63f, 0.7f, 0.72f), new(0.84f, 0.66f, 0.47f),
    ];

    private static readonly Color Window = new(0.27f, 0.33f, 0.4f);
    private static readonly Color Roof = new(0.45f, 0.27f, 0.22f);

    public override string Name => "Open square";

    public override Color SkyColor => new(0.63f, 0.77f, 0.9f);

    public override StandPoint Start { get; } = new("Pool edge", new Vector3(0, 1.5f, 0), 0f, -8f);

    public override IReadOnlyList<StandPoint> StandPoints { get; } =
    [
        new("Pool edge", new Vector3(0, 1.5f, 0), 0f, -8f),
        new("Under the trees", new Vector3(-7f, 1.5f, 3f), 40f, 0f),
        new("Far side", new Vector3(0, 1.5f, 16f), 180f, -5f),
    ];

    /// <summary>How much of the mirror's picture the water shows over its own dark colour.</summary>
    public const float Reflectivity = 0.55f;

    private Material? _water;

    public override float? MirrorHeight => WaterLevel;

    public override void UseMirrorPicture(Texture picture, int imageWidth, int imageHeight)
    {
        if (_water is null)
        {
            return;
        }

        _water.Picture = picture;
        _water.Set(OffsiteShaders.WaterTargetSize, new Vector4(imageWidth, imageHeight, 0, 0));
    }

    public override void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);

        // Paving, with darker bands across the square beyond the pool and behind the phone. Like
        // the water they lie under the water's surface, so the mirror leaves them out.
        Unreflected(SurroundingsKit.Box(root, "Paving", new Vector3(0, -0.05f, 6), new Vector3(70, 0.1f, 70), Paving));
        foreach (var z in new[] { -6f, 15f, 20f, 25f })
        {
            Unreflected(SurroundingsKit.Box(root, "Band", new Vector3(0, 0.002f, z), new Vector3(70, 0.004f, 0.6f), PavingBand));
        }

        // The reflecting pool: a low stone rim round still, dark water that mirrors the square
        // (the mirror's picture, with the water marked in the camera image's alpha for the texts'
        // reflections).
        var pool = root.NewChild("Reflecting pool");
        const float x0 = -4.5f, x1 = 4.5f, z0 = 1f, z1 = 12f;
        var water = Unreflected(SurroundingsKit.Box(pool, "Water", new Vector3(0, WaterLevel - 0.01f, (z0 + z1) / 2f), new Vector3(x1 - x0, 0.02f, z1 - z0), Water));
        _water = new Material(OffsiteShaders.Water) { Name = "Pool water", Tint = Water, WritesOwnAlpha = true };
        _water.Set(OffsiteShaders.WaterReflectivity, Reflectivity);
        water.Find<ShapeRenderer>()!.Material = _water;
        SurroundingsKit.Box(pool, "Rim south", new Vector3(0, 0.15f, z0 - 0.2f), new Vector3(x1 - x0 + 0.8f, 0.3f, 0.4f), Stone);
        SurroundingsKit.Box(pool, "Rim north", new Vector3(0, 0.15f, z1 + 0.2f), new Vector3(x1 - x0 + 0.8f, 0.3f, 0.4f), Stone);
        SurroundingsKit.Box(pool, "Rim west", new Vector3(x0 - 0.2f, 0.15f, (z0 + z1) / 2f), new Vector3(0.4f, 0.3f, z1 - z0), Stone);
        SurroundingsKit.Box(pool, "Rim east", new Vector3(x1 + 0.2f, 0.15f, (z0 + z1) / 2f), new Vector3(0.4f, 0.3f, z1 - z0), Stone);

        // Two rows of plane trees along the pool, benches between them, lamp posts at the corners.
        for (var i = 0; i < 5; i++)
        {
            var z = -2f + (i * 5f);
            Tree(root, new Vector3(-8f, 0, z), i % 2 == 0 ? Leaves : LeavesLight);
            Tree(root, new Vector3(8f, 0, z + 2.5f), i % 2 == 0 ? LeavesLight : Leaves);
            if (i < 4)
            {
                Bench(root, new Vector3(-6.5f, 0, z + 2.5f), 90f);
                Bench(root, new Vector3(6.5f, 0, z + 5f), -90f);
            }
        }

        foreach (var (x, z) in new[] { (-5.5f, 0f), (5.5f, 0f), (-5.5f, 13f), (5.5f, 13f) })
        {
            LampPost(root, new Vector3(x, 0, z));
        }

        // Houses round the square: a row beyond the pool and one on each side.
        for (var i = 0; i < 5; i++)
        {
            House(root, new Vector3(-12f + (i * 6f), 0, 28f), 0f, 6f, 7f + (i % 3 * 2f), Houses[i]);
            House(root, new Vector3(-20f, 0, 2f + (i * 6f)), -90f, 6f, 8f + (i % 2 * 3f), Houses[(i + 2) % Houses.Length]);
            House(root, new Vector3(20f, 0, 2f + (i * 6f)), 90f, 6f, 6f + (i % 3 * 2.5f), Houses[(i + 4) % Houses.Length]);
            House(root, new Vector3(-12f + (i * 6f), 0, -16f), 180f, 6f, 7f + ((i + 1) % 3 * 2f), Houses[(i + 1) % Houses.Length]);
        }
    }

    private static SceneObject Unreflected(SceneObject o)
    {
        o.Find<ShapeRenderer>()!.Layer = UnreflectedLayer;
        return o;
    }

    private static void Tree(SceneObject parent, Vector3 at, Color leaves)
    {
        var tree = parent.NewChild("Tree");
        tree.Transform.LocalPosition = at;
        SurroundingsKit.Box(tree, "Trunk", new Vector3(0, 1.6f, 0), new Vector3(0.35f, 3.2f, 0.35f), Bark);
        Ball(tree, "Crown", new Vector3(0, 4.5f, 0), new Vector3(3.6f, 3.4f, 3.6f), leaves);
    }

    private static void Bench(SceneObject parent, Vector3 at, float heading)
    {
        var bench = parent.NewChild("Bench");
        bench.Transform.LocalPosition = at;
        bench.Transform.LocalRotation = Rotation.FromAngles(0, heading, 0);
        SurroundingsKit.Box(bench, "Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f), Wood);
        SurroundingsKit.Box(bench, "Back", new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.4f, 0.06f), Wood);
        SurroundingsKit.Box(bench, "Legs", new Vector3(0, 0.22f, 0), new Vector3(1.5f, 0.45f, 0.3f), Iron);
    }

    private static void LampPost(SceneObject parent, Vector3 at)
    {
        var lamp = parent.NewChild("Lamp post");
        lamp.Transform.LocalPosition = at;
        SurroundingsKit.Box(lamp, "Post", new Vector3(0, 1.9f, 0), new Vector3(0.12f, 3.8f, 0.12f), Iron);
        SurroundingsKit.Box(lamp, "Light", new Vector3(0, 3.95f, 0), new Vector3(0.4f, 0.35f, 0.4f), Lamp);
    }

    private static void House(SceneObject parent, Vector3 at, float heading, float width, float height, Color wall)
    {
        var house = parent.NewChild("House");
        house.Transform.LocalPosition = at;
        house.Transform.LocalRotation = Rotation.FromAngles(0, heading, 0);
        SurroundingsKit.Box(house, "Walls", new Vector3(0, height / 2f, 0), new Vector3(width, height, 8f), wall);
        SurroundingsKit.Box(house, "Roof", new Vector3(0, height + 0.3f, 0), new Vector3(width + 0.3f, 0.6f, 8.3f), Roof);

        // A band of windows per floor on the face towards the square (local −z).
        for (var floor = 0; floor * 3f + 2.2f < height - 0.8f; floor++)
        {
            SurroundingsKit.Panel(house, "Windows", new Vector3(0, 1.8f + (floor * 3f), -4.01f), Quaternion.Identity, width * 0.7f, 1.3f, Window);
        }
    }

    private static void Ball(SceneObject parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        var o = parent.NewChild(name);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = size;
        o.Attach(new ShapeRenderer { Shape = PrimitiveShape.Sphere, Material = new Material(Shaders.FlatColor) { Tint = color } });
    }
}
