using System.Numerics;
using Quorvane.App.Atrium.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Phone.Simulation.Ar;

namespace Quorvane.App.Atrium;

/// <summary>
/// The museum's atrium as the phone's camera films it: a tall glass hall, 24 m east to west and
/// 18 m north to south, with three floors (at 0, 5 and 10 m) joined by galleries round a central
/// void under a glass roof. Each floor has its printed marker: "Ground Floor" on a stele in the
/// hall, upright; "Second Floor" on a lectern of the north gallery and "Third Floor" on one of the
/// south gallery, both on reading tops tilted back by <see cref="LecternTilt"/> degrees, which the
/// scene's <c>markerInclination</c> (its negative) turns the LED signs upright against.
/// </summary>
public sealed class AtriumSurroundings : ArEnvironment
{
    /// <summary>How far the lecterns' reading tops lean back from upright, degrees.</summary>
    public const float LecternTilt = 35f;

    /// <summary>The printed pictures' size, metres.</summary>
    public const float MarkerSize = 0.4f;

    private static readonly Color Stone = new(0.78f, 0.75f, 0.70f);
    private static readonly Color Slab = new(0.88f, 0.87f, 0.84f);
    private static readonly Color SlabEdge = new(0.62f, 0.61f, 0.60f);
    private static readonly Color Steel = new(0.30f, 0.32f, 0.36f);
    private static readonly Color Glass = new(0.62f, 0.80f, 0.92f, 0.28f);
    private static readonly Color Oak = new(0.55f, 0.38f, 0.22f);
    private static readonly Color Plant = new(0.26f, 0.50f, 0.30f);

    private readonly string _markerFolder;

    /// <param name="markerFolder">The folder of the marker pictures (content/atrium/markers).</param>
    public AtriumSurroundings(string markerFolder)
    {
        _markerFolder = markerFolder;
        Markers =
        [
            new PrintedMarker(LEDManager.GroundFloorName, new Vector3(0, 1.3f, 1.99f), Quaternion.Identity, MarkerSize, MarkerSize, Picture("ground-floor.png")),
            new PrintedMarker(LEDManager.SecondFloorName, new Vector3(-4, 6.1f, 8f), Rotation.FromAngles(LecternTilt, 0, 0), MarkerSize, MarkerSize, Picture("second-floor.png")),
            new PrintedMarker(LEDManager.ThirdFloorName, new Vector3(3, 11.1f, -8f), Rotation.FromAngles(LecternTilt, 180, 0), MarkerSize, MarkerSize, Picture("third-floor.png")),
        ];
        StandPoints =
        [
            new StandPoint(LEDManager.GroundFloorName, new Vector3(0, 1.5f, -0.4f), 0, 0),
            new StandPoint(LEDManager.SecondFloorName, new Vector3(-4, 6.5f, 5.3f), 0, -8),
            new StandPoint(LEDManager.ThirdFloorName, new Vector3(3, 11.5f, -5.3f), 180, -8),
        ];
    }

    public override string Name => "Museum atrium";

    public override Color SkyColor => new(0.70f, 0.82f, 0.93f);

    public override IReadOnlyList<PrintedMarker> Markers { get; }

    public override IReadOnlyList<StandPoint> StandPoints { get; }

    public override StandPoint Start { get; } = new("Hall entrance", new Vector3(0, 1.5f, -7f), 0, 0);

    public override void Build(SceneObject root)
    {
        // The ground and the far surroundings beyond the glass.
        SurroundingsKit.Box(root, "Forecourt", new Vector3(0, -0.3f, 0), new Vector3(120, 0.4f, 120), new Color(0.56f, 0.60f, 0.52f));
        SurroundingsKit.Box(root, "Hall floor", new Vector3(0, -0.05f, 0), new Vector3(24, 0.1f, 18), Stone);
        for (var i = -5; i <= 5; i++)
        {
            SurroundingsKit.Box(root, "Floor joint", new Vector3(i * 2f, 0.001f, 0), new Vector3(0.03f, 0.01f, 18), SlabEdge);
        }

        SurroundingsKit.Box(root, "Town east", new Vector3(45, 9, 10), new Vector3(14, 18, 20), new Color(0.74f, 0.66f, 0.58f));
        SurroundingsKit.Box(root, "Town north", new Vector3(-10, 12, 48), new Vector3(30, 24, 12), new Color(0.66f, 0.68f, 0.72f));
        SurroundingsKit.Box(root, "Town west", new Vector3(-46, 7, -12), new Vector3(12, 14, 26), new Color(0.80f, 0.74f, 0.64f));

        // Galleries of the second and third floors: north and south, joined on the east side.
        foreach (var y in new[] { 5f, 10f })
        {
            Gallery(root, $"North gallery {y:0}", new Vector3(0, y, 7), new Vector3(24, 0.3f, 4), y, facing: -1);
            Gallery(root, $"South gallery {y:0}", new Vector3(0, y, -7), new Vector3(24, 0.3f, 4), y, facing: 1);
            SurroundingsKit.Box(root, $"East gallery {y:0}", new Vector3(10.5f, y - 0.15f, 0), new Vector3(3, 0.3f, 10), Slab);
            SurroundingsKit.Box(root, $"East rail {y:0}", new Vector3(9, y + 0.5f, 0), new Vector3(0.03f, 1, 10), Glass);
        }

        // Columns at the void's corners and along the walls, the glass walls and the roof.
        foreach (var x in new[] { -9f, -3f, 3f, 9f })
        {
            foreach (var z in new[] { -5f, 5f })
            {
                SurroundingsKit.Box(root, "Column", new Vector3(x, 7.5f, z), new Vector3(0.4f, 15, 0.4f), Steel);
            }
        }

        for (var x = -12f; x <= 12f; x += 3f)
        {
            SurroundingsKit.Box(root, "North mullion", new Vector3(x, 7.5f, 9), new Vector3(0.12f, 15, 0.12f), Steel);
            SurroundingsKit.Box(root, "South mullion", new Vector3(x, 7.5f, -9), new Vector3(0.12f, 15, 0.12f), Steel);
        }

        for (var z = -9f; z <= 9f; z += 3f)
        {
            SurroundingsKit.Box(root, "Roof beam", new Vector3(0, 15, z), new Vector3(24, 0.3f, 0.2f), Steel);
        }

        SurroundingsKit.Box(root, "North glass", new Vector3(0, 7.5f, 9), new Vector3(24, 15, 0.05f), Glass);
        SurroundingsKit.Box(root, "South glass", new Vector3(0, 7.5f, -9), new Vector3(24, 15, 0.05f), Glass);
        SurroundingsKit.Box(root, "West wall", new Vector3(-12, 7.5f, 0), new Vector3(0.3f, 15, 18), new Color(0.84f, 0.80f, 0.74f));
        SurroundingsKit.Box(root, "East wall", new Vector3(12, 7.5f, 0), new Vector3(0.3f, 15, 18), new Color(0.80f, 0.77f, 0.72f));
        SurroundingsKit.Box(root, "Roof glass", new Vector3(0, 15.2f, 0), new Vector3(24, 0.05f, 18), Glass);

        // The hall: a stair, benches, planters, and hanging banners in the void.
        for (var s = 0; s < 12; s++)
        {
            SurroundingsKit.Box(root, "Stair step", new Vector3(-10.5f, (s * 0.42f) + 0.21f, -4 + (s * 0.33f)), new Vector3(2.4f, 0.42f, 0.33f), SlabEdge);
        }

        foreach (var x in new[] { -6f, 6f })
        {
            SurroundingsKit.Box(root, "Bench", new Vector3(x, 0.22f, -2), new Vector3(2.2f, 0.44f, 0.5f), Oak);
            SurroundingsKit.Box(root, "Planter", new Vector3(x, 0.4f, 2.5f), new Vector3(1, 0.8f, 1), SlabEdge);
            SurroundingsKit.Box(root, "Planting", new Vector3(x, 1.3f, 2.5f), new Vector3(0.9f, 1.2f, 0.9f), Plant);
        }

        SurroundingsKit.Box(root, "Banner red", new Vector3(-2, 9.5f, 0), new Vector3(1.4f, 6, 0.02f), new Color(0.78f, 0.22f, 0.18f));
        SurroundingsKit.Box(root, "Banner ochre", new Vector3(2, 10.5f, 1), new Vector3(1.4f, 5, 0.02f), new Color(0.88f, 0.66f, 0.22f));

        // The markers' stands: a stele in the hall and a lectern on each upper gallery.
        SurroundingsKit.Box(root, "Stele", new Vector3(0, 0.8f, 2.15f), new Vector3(0.7f, 1.6f, 0.3f), new Color(0.30f, 0.30f, 0.33f));
        Lectern(root, "North lectern", Markers[1]);
        Lectern(root, "South lectern", Markers[2]);
        foreach (var marker in Markers)
        {
            SurroundingsKit.Marker(root, marker);
        }
    }

    private static void Gallery(SceneObject root, string name, Vector3 centre, Vector3 size, float y, int facing)
    {
        SurroundingsKit.Box(root, name, centre with { Y = y - 0.15f }, size, Slab);
        var edge = centre.Z + (facing * size.Z / 2f);
        SurroundingsKit.Box(root, name + " edge", new Vector3(centre.X, y - 0.2f, edge), new Vector3(size.X, 0.4f, 0.05f), SlabEdge);
        SurroundingsKit.Box(root, name + " rail", new Vector3(centre.X, y + 0.5f, edge), new Vector3(size.X, 1, 0.03f), Glass);
        SurroundingsKit.Box(root, name + " handrail", new Vector3(centre.X, y + 1.02f, edge), new Vector3(size.X, 0.05f, 0.06f), Steel);
    }

    /// <summary>A lectern whose tilted top carries the marker: a post and a reading board under the picture.</summary>
    private static void Lectern(SceneObject root, string name, PrintedMarker marker)
    {
        var floor = marker.Position.Y - 1.1f;
        SurroundingsKit.Box(root, name + " post", new Vector3(marker.Position.X, floor + 0.5f, marker.Position.Z), new Vector3(0.12f, 1, 0.12f), Steel);
        var behind = Vector3.Transform(new Vector3(0, 0, 0.03f), marker.Rotation);
        SurroundingsKit.Box(root, name + " top", marker.Position + behind, new Vector3(0.6f, 0.55f, 0.04f), Oak, marker.Rotation);
    }

    private string Picture(string file) => Path.Combine(_markerFolder, file);
}
