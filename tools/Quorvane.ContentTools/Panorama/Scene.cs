using System.Numerics;

namespace Quorvane.ContentTools.Panorama;

/// <summary>
/// One POI's surroundings, ready to render: the static shapes (in a tree), the ground, the light
/// and sky, and what moves. World axes: x east, y up, z north, metres, the camera over the origin.
/// </summary>
internal sealed class Scene
{
    public required string Title { get; init; }

    /// <summary>The geographic bearing the video's forward direction (its centre column) faces, degrees clockwise from north.</summary>
    public required float Forward { get; init; }


    /// <summary>Everything that stands still, in a tree; set once every shape is added.</summary>
    public Bvh Static { get; set; } = new([]);

    public required GroundMap Ground { get; init; }

    public required Sky Sky { get; init; }

    /// <summary>People walking by, reeds swaying: shapes made again for every frame's time.</summary>
    public List<Func<float, IReadOnlyList<Shape>>> Moving { get; } = [];

    /// <summary>Where the lanterns hang (for their glow in the air round them), when the scene has any.</summary>
    public List<(Vector3 At, int Index, Material Material)> Lanterns { get; } = [];

    /// <summary>The plaque with the video's compass under the camera: its radius, metres.</summary>
    public float PlaqueRadius { get; init; } = 0.55f;

    /// <summary>Where the camera is: over the POI at eye height, unless a picture of the scene is taken from elsewhere.</summary>
    public Vector3 Camera { get; set; } = new(0, 1.6f, 0);
}

/// <summary>The light and the sky of a scene.</summary>
internal sealed class Sky
{
    /// <summary>The sun: geographic bearing and elevation, degrees.</summary>
    public required float SunBearing { get; init; }

    public required float SunElevation { get; init; }

    public required Vector3 SunColour { get; init; }

    public required Vector3 Zenith { get; init; }

    public required Vector3 Horizon { get; init; }

    /// <summary>The light from the sky on a surface facing up.</summary>
    public required Vector3 Ambient { get; init; }

    /// <summary>How much of the sky the clouds cover, 0 to 1.</summary>
    public float Clouds { get; init; } = 0.45f;

    public Vector3 CloudColour { get; init; } = new(1.0f, 0.98f, 0.95f);

    /// <summary>Distance over which the air hides things, metres.</summary>
    public float Haze { get; init; } = 3500;

    /// <summary>The far hills' colour.</summary>
    public Vector3 Hills { get; init; } = new(0.32f, 0.40f, 0.46f);

    /// <summary>Metres a second the clouds drift towards the east.</summary>
    public float Wind { get; init; } = 6;

    public Vector3 SunDirection
    {
        get
        {
            var b = SunBearing * MathF.PI / 180;
            var e = SunElevation * MathF.PI / 180;
            return new Vector3(MathF.Sin(b) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(b) * MathF.Cos(e));
        }
    }

    private float[]? _hills;
    private float[]? _clouds;

    /// <summary>Light is scaled by this before the picture's tone curve (a bright noon takes less).</summary>
    public float Exposure { get; init; } = 1;

    /// <summary>Builds the tables the sky reads, before several threads read them.</summary>
    public void Warm()
    {
        Hill(0);
        CloudAt(0, 0);
    }

    /// <summary>The sky's colour in a direction at a time (seconds), linear light.</summary>
    public Vector3 Colour(Vector3 d, float time)
    {
        var sun = SunDirection;
        var up = MathF.Max(d.Y, 0);
        var gradient = Vector3.Lerp(Horizon, Zenith, MathF.Pow(up, 0.55f));

        // Far hills along the horizon, blue with distance.
        var hill = Hill(MathF.Atan2(d.X, d.Z));
        if (d.Y < hill)
        {
            var depth = Fbm.SmoothStep(0, hill, d.Y);
            return Vector3.Lerp(Hills, Vector3.Lerp(Hills, Horizon, 0.45f), depth);
        }

        // The sun's glow and disc.
        var cos = Vector3.Dot(d, sun);
        var glow = SunColour * ((0.1f * MathF.Pow(MathF.Max(cos, 0), 12)) + (0.35f * MathF.Pow(MathF.Max(cos, 0), 400)));
        var colour = gradient + glow;
        if (cos > 0.99985f && SunElevation > -1)
        {
            colour = SunColour * 6;
        }

        // Clouds on a layer 1,500 m up, drifting with the wind.
        if (d.Y > 0.015f && Clouds > 0)
        {
            var scale = 1500 / d.Y;
            var x = ((d.X * scale) + (Wind * time)) / 2400;
            var z = d.Z * scale / 2400;
            var (n, detail) = CloudAt(x, z);
            var cover = Fbm.SmoothStep(1 - Clouds, (1 - Clouds) + 0.28f, n);
            var lit = 0.75f + (0.35f * MathF.Max(cos, 0));
            var shade = Vector3.Lerp(CloudColour * 0.72f, CloudColour, Fbm.SmoothStep(0.2f, 0.8f, detail));
            var fade = Fbm.SmoothStep(0.015f, 0.12f, d.Y);
            colour = Vector3.Lerp(colour, (shade * lit) + (glow * 0.5f), cover * fade * 0.92f);
        }

        return colour;
    }

    // The hills' height (as the sine of their elevation) by heading, from a table of 4,096 headings.
    private float Hill(float heading)
    {
        _hills ??= Enumerable.Range(0, 4096).Select(k =>
        {
            var a = k * 2 * MathF.PI / 4096;
            return (0.010f + (0.016f * Fbm.Sum(new Vector3(MathF.Cos(a) * 3.2f, MathF.Sin(a) * 3.2f, 1.7f), 4))) * 1.2f;
        }).ToArray();
        var u = heading / (2 * MathF.PI);
        u -= MathF.Floor(u);
        return _hills[(int)(u * 4096) & 4095];
    }

    // The cloud layer's noise, drawn once into a repeating 512 x 512 table (one unit of x and z is
    // 2.4 km; the table repeats every 8 units) and read bilinearly: its coverage and its shading.
    private (float Cover, float Detail) CloudAt(float x, float z)
    {
        const int Size = 512;
        const float Units = 8;
        _clouds ??= BuildClouds(Size, Units);
        var fx = (x / Units * Size) - 0.5f;
        var fz = (z / Units * Size) - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iz = (int)MathF.Floor(fz);
        var u = fx - ix;
        var v = fz - iz;
        float At(int i, int j, int layer) => _clouds[(((((j % Size) + Size) % Size) * Size) + (((i % Size) + Size) % Size)) * 2 + layer];
        float Bilinear(int layer) => Fbm.Lerp(Fbm.Lerp(At(ix, iz, layer), At(ix + 1, iz, layer), u), Fbm.Lerp(At(ix, iz + 1, layer), At(ix + 1, iz + 1, layer), u), v);
        return (Bilinear(0), Bilinear(1));
    }

    private static float[] BuildClouds(int size, float units)
    {
        // Periodic noise: the lattice of each octave wraps with the table.
        var table = new float[size * size * 2];
        for (var j = 0; j < size; j++)
        {
            for (var i = 0; i < size; i++)
            {
                var x = i * units / size;
                var z = j * units / size;
                table[((j * size) + i) * 2] = Periodic(x, z, units, 5, 1);
                table[(((j * size) + i) * 2) + 1] = Periodic(x * 3, z * 3, units * 3, 3, 2);
            }
        }

        return table;
    }

    private static float Periodic(float x, float z, float period, int octaves, int seed)
    {
        float total = 0, amplitude = 0.5f, norm = 0, frequency = 1;
        for (var o = 0; o < octaves; o++)
        {
            total += Fbm.Periodic(x * frequency, z * frequency, period * frequency, seed + o) * amplitude;
            norm += amplitude;
            amplitude *= 0.5f;
            frequency *= 2;
        }

        return total / norm;
    }
}
