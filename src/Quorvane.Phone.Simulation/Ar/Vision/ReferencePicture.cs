using OpenCvSharp;
using OpenCvSharp.Features2D;
using Quorvane.Phone.Ar;

namespace Quorvane.Phone.Simulation.Ar.Vision;

/// <summary>
/// What the tracker knows of one reference picture: its features at several sizes (so that it is
/// found near and far), their places on the printed picture in metres, and a small standardised
/// copy of its inside with which a candidate is confirmed before it is believed.
/// </summary>
internal sealed class ReferencePicture : IDisposable
{
    /// <summary>The long side of the picture the features are taken from, pixels.</summary>
    internal const int WorkingSize = 512;

    /// <summary>The side of the confirmation patch, pixels.</summary>
    internal const int PatchSize = 48;

    // The sizes (of WorkingSize) the features are taken at: ORB's own pyramid fills in between.
    private static readonly double[] Scales = [1.0, 0.5, 0.25];

    private ReferencePicture(string name, float width, float height, int pixelsWide, int pixelsHigh)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelsWide = pixelsWide;
        PixelsHigh = pixelsHigh;
    }

    public string Name { get; }

    /// <summary>Printed width, metres.</summary>
    public float Width { get; }

    /// <summary>Printed height, metres (the picture's shape at <see cref="Width"/>).</summary>
    public float Height { get; }

    /// <summary>Width of the working picture, pixels.</summary>
    public int PixelsWide { get; }

    /// <summary>Height of the working picture, pixels.</summary>
    public int PixelsHigh { get; }

    /// <summary>Where each feature lies on the working picture, pixels.</summary>
    public Point2f[] Points { get; private set; } = [];

    /// <summary>ORB descriptors, one row per point.</summary>
    public Mat Descriptors { get; private set; } = new();

    /// <summary>The inside of the picture, standardised (mean 0, deviation 1), <see cref="PatchSize"/> square.</summary>
    public float[] Patch { get; private set; } = [];

    /// <summary>A point of the working picture on the printed one, metres from its centre (x right, y down).</summary>
    public Point3f ToMetres(Point2f p) => new(
        (float)((p.X / PixelsWide) - 0.5) * Width,
        (float)((p.Y / PixelsHigh) - 0.5) * Height,
        0f);

    /// <summary>Loads a reference picture; throws <see cref="ArgumentException"/> naming the marker and file when it cannot be used.</summary>
    public static ReferencePicture Load(ReferenceMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (string.IsNullOrEmpty(marker.PicturePath))
        {
            throw new ArgumentException($"reference image '{marker.Name}' has no picture file; the camera cannot look for it", nameof(marker));
        }

        if (!File.Exists(marker.PicturePath))
        {
            throw new ArgumentException($"reference image '{marker.Name}': picture file '{marker.PicturePath}' not found", nameof(marker));
        }

        using var original = Cv2.ImRead(marker.PicturePath, ImreadModes.Grayscale);
        if (original.Empty() || original.Width < 32 || original.Height < 32)
        {
            throw new ArgumentException($"reference image '{marker.Name}': '{marker.PicturePath}' is not a picture of at least 32 x 32 pixels", nameof(marker));
        }

        var scale = (double)WorkingSize / Math.Max(original.Width, original.Height);
        using var working = new Mat();
        Cv2.Resize(original, working, new Size(Math.Max(1, (int)Math.Round(original.Width * scale)), Math.Max(1, (int)Math.Round(original.Height * scale))),
            0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        var height = marker.Width * working.Height / working.Width;
        var picture = new ReferencePicture(marker.Name, marker.Width, height, working.Width, working.Height);
        picture.Describe(working);
        if (picture.Points.Length < 20)
        {
            picture.Dispose();
            throw new ArgumentException($"reference image '{marker.Name}': '{marker.PicturePath}' has too little detail to be found ({picture.Points.Length} features)", nameof(marker));
        }

        return picture;
    }

    /// <summary>Standardises a patch in place (mean 0, deviation 1) over its inside; false when it is flat.</summary>
    internal static bool Standardise(Span<float> patch)
    {
        double sum = 0, squares = 0;
        foreach (var v in patch)
        {
            sum += v;
            squares += v * v;
        }

        var mean = sum / patch.Length;
        var variance = (squares / patch.Length) - (mean * mean);
        if (variance < 4)
        {
            return false;
        }

        var inv = 1 / Math.Sqrt(variance);
        for (var i = 0; i < patch.Length; i++)
        {
            patch[i] = (float)((patch[i] - mean) * inv);
        }

        return true;
    }

    /// <summary>The inside of a square patch: its frame of a tenth on each side left out.</summary>
    internal static void Inside(Mat patch, Span<float> into)
    {
        var margin = PatchSize / 10;
        var n = 0;
        for (var y = margin; y < PatchSize - margin; y++)
        {
            for (var x = margin; x < PatchSize - margin; x++)
            {
                into[n++] = patch.At<byte>(y, x);
            }
        }
    }

    internal static int InsideLength => (PatchSize - (2 * (PatchSize / 10))) * (PatchSize - (2 * (PatchSize / 10)));

    public void Dispose() => Descriptors.Dispose();

    private void Describe(Mat working)
    {
        // White paper round the picture, as it is printed: the features at its edges then see
        // paper beyond them, not nothing.
        const int Margin = 32;
        using var orb = ORB.Create(160, 1.2f, 4, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        var points = new List<Point2f>();
        var descriptors = new List<Mat>();
        try
        {
            foreach (var s in Scales)
            {
                using var scaled = new Mat();
                Cv2.Resize(working, scaled, new Size(Math.Max(8, (int)Math.Round(working.Width * s)), Math.Max(8, (int)Math.Round(working.Height * s))), 0, 0, InterpolationFlags.Area);
                using var padded = new Mat();
                Cv2.CopyMakeBorder(scaled, padded, Margin, Margin, Margin, Margin, BorderTypes.Constant, Scalar.All(245));
                var d = new Mat();
                orb.DetectAndCompute(padded, null, out var keys, d);
                if (keys.Length == 0)
                {
                    d.Dispose();
                    continue;
                }

                foreach (var k in keys)
                {
                    points.Add(new Point2f((float)((k.Pt.X - Margin) / s), (float)((k.Pt.Y - Margin) / s)));
                }

                descriptors.Add(d);
            }

            var all = new Mat();
            if (descriptors.Count > 0)
            {
                Cv2.VConcat(descriptors.ToArray(), all);
            }

            Descriptors = all;
            Points = [.. points];
        }
        finally
        {
            foreach (var d in descriptors)
            {
                d.Dispose();
            }
        }

        using var patch = new Mat();
        Cv2.Resize(working, patch, new Size(PatchSize, PatchSize), 0, 0, InterpolationFlags.Area);
        var inside = new float[InsideLength];
        Inside(patch, inside);
        if (!Standardise(inside))
        {
            throw new ArgumentException($"reference image '{Name}' is a flat picture; the camera cannot tell it from a wall");
        }

        Patch = inside;
    }
}
