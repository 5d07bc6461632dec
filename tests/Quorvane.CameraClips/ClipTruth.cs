using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvane.CameraClips;

/// <summary>
/// What a clip truly shows, written beside it as JSON ("clip.mp4" → "clip.truth.json"): the
/// camera's model, the segments, and for every frame each printed picture's true pose in camera
/// coordinates (metres; x right, y down, z out of the lens; the picture's frame x right, y down,
/// z into it), its distance, its view angle and whether it lies wholly, or with its centre, in the
/// picture.
/// </summary>
public sealed class ClipTruth
{
    public int Width { get; set; }

    public int Height { get; set; }

    public double FramesPerSecond { get; set; }

    public double FocalX { get; set; }

    public double FocalY { get; set; }

    public double CentreX { get; set; }

    public double CentreY { get; set; }

    /// <summary>The picture files shown, by name (the atrium's three, or a stranger).</summary>
    public Dictionary<string, string> Pictures { get; set; } = [];

    public List<TruthSegment> Segments { get; set; } = [];

    public List<TruthFrame> Frames { get; set; } = [];

    public static string PathBeside(string clip) => Path.ChangeExtension(clip, null) + ".truth.json";

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Options));

    public static ClipTruth Load(string path) =>
        JsonSerializer.Deserialize<ClipTruth>(File.ReadAllText(path), Options) ?? throw new InvalidDataException($"'{path}' holds no clip truth");

    private static JsonSerializerOptions Options { get; } = new()
    {
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };
}

/// <summary>A named stretch of frames, <see cref="First"/> to <see cref="Last"/> inclusive.</summary>
public sealed record TruthSegment(string Name, int First, int Last);

public sealed class TruthFrame
{
    public int Index { get; set; }

    public double Time { get; set; }

    public int Segment { get; set; }

    public List<TruthPicture> Pictures { get; set; } = [];
}

public sealed class TruthPicture
{
    public string Name { get; set; } = "";

    /// <summary>The centre in camera coordinates: x, y, z.</summary>
    public float[] Position { get; set; } = [];

    /// <summary>The rotation from the picture's frame to the camera's: x, y, z, w.</summary>
    public float[] Rotation { get; set; } = [];

    public float Distance { get; set; }

    public float ViewAngle { get; set; }

    public bool WhollyInView { get; set; }

    public bool CentreInView { get; set; }

    [JsonIgnore]
    public Vector3 PositionVector => new(Position[0], Position[1], Position[2]);

    [JsonIgnore]
    public Quaternion RotationQuaternion => new(Rotation[0], Rotation[1], Rotation[2], Rotation[3]);

    /// <summary>Seen as a recognition needs it (wholly in the picture, near enough, facing the camera enough).</summary>
    public bool IsRecognisable(float maxDistance, float maxViewAngle) => WhollyInView && Distance <= maxDistance && ViewAngle <= maxViewAngle;
}
