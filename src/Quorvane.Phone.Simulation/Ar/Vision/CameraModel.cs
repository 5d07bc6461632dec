using System.Globalization;
using OpenCvSharp;

namespace Quorvane.Phone.Simulation.Ar.Vision;

/// <summary>
/// How a camera maps what it sees onto its picture: the focal lengths and the principal point in
/// pixels of a picture of <see cref="Width"/> × <see cref="Height"/>, and the lens's distortion
/// (OpenCV's k1, k2, p1, p2, k3; all zero for an ideal pinhole). Camera coordinates are x to the
/// picture's right, y down it and z out of the lens, in metres.
/// </summary>
public sealed class CameraModel
{
    private readonly double[] _distortion;

    public CameraModel(int width, int height, double focalX, double focalY, double centreX, double centreY, IReadOnlyList<double>? distortion = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a camera picture of {width} x {height} has no pixels");
        }

        if (!(focalX > 0) || !(focalY > 0) || !double.IsFinite(focalX) || !double.IsFinite(focalY))
        {
            throw new ArgumentOutOfRangeException(nameof(focalX), $"focal lengths of {focalX} and {focalY} pixels: both must be positive numbers");
        }

        if (!double.IsFinite(centreX) || !double.IsFinite(centreY))
        {
            throw new ArgumentOutOfRangeException(nameof(centreX), "the principal point must be a finite position");
        }

        _distortion = new double[5];
        if (distortion is not null)
        {
            if (distortion.Count is not (0 or 4 or 5))
            {
                throw new ArgumentException($"{distortion.Count} distortion coefficients: give 4 (k1 k2 p1 p2) or 5 (k1 k2 p1 p2 k3)", nameof(distortion));
            }

            for (var i = 0; i < distortion.Count; i++)
            {
                _distortion[i] = double.IsFinite(distortion[i]) ? distortion[i] : throw new ArgumentException("a distortion coefficient is not a finite number", nameof(distortion));
            }
        }

        Width = width;
        Height = height;
        FocalX = focalX;
        FocalY = focalY;
        CentreX = centreX;
        CentreY = centreY;
    }

    public int Width { get; }

    public int Height { get; }

    public double FocalX { get; }

    public double FocalY { get; }

    public double CentreX { get; }

    public double CentreY { get; }

    /// <summary>k1, k2, p1, p2, k3.</summary>
    public IReadOnlyList<double> Distortion => _distortion;

    public bool HasDistortion => _distortion.Any(d => d != 0);

    /// <summary>The horizontal field of view, degrees.</summary>
    public double HorizontalFieldOfView => 2 * Math.Atan(Width / 2.0 / FocalX) * 180 / Math.PI;

    /// <summary>The vertical field of view, degrees.</summary>
    public double VerticalFieldOfView => 2 * Math.Atan(Height / 2.0 / FocalY) * 180 / Math.PI;

    /// <summary>An ideal pinhole camera of square pixels, centred, whose picture spans this horizontal angle.</summary>
    public static CameraModel FromHorizontalFieldOfView(int width, int height, double degrees)
    {
        if (!(degrees > 1) || !(degrees < 179))
        {
            throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "a horizontal field of view must lie between 1° and 179°");
        }

        var f = width / 2.0 / Math.Tan(degrees / 2 * Math.PI / 180);
        return new CameraModel(width, height, f, f, width / 2.0, height / 2.0);
    }

    /// <summary>An ideal pinhole camera of square pixels, centred, whose picture spans this vertical angle.</summary>
    public static CameraModel FromVerticalFieldOfView(int width, int height, double degrees)
    {
        if (!(degrees > 1) || !(degrees < 179))
        {
            throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "a vertical field of view must lie between 1° and 179°");
        }

        var f = height / 2.0 / Math.Tan(degrees / 2 * Math.PI / 180);
        return new CameraModel(width, height, f, f, width / 2.0, height / 2.0);
    }

    /// <summary>
    /// Reads a calibration as OpenCV's camera calibration writes it (YAML or XML): "camera_matrix"
    /// (3 × 3), "distortion_coefficients" (4 or 5, optional), "image_width" and "image_height".
    /// Throws <see cref="FormatException"/> naming the file and what is wrong with it.
    /// </summary>
    public static CameraModel Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            throw new FormatException($"camera calibration '{path}': no such file");
        }

        FileStorage storage;
        try
        {
            storage = new FileStorage(path, FileStorage.Modes.Read);
        }
        catch (OpenCVException e)
        {
            throw new FormatException($"camera calibration '{path}' is not an OpenCV YAML or XML file: {e.ErrMsg}", e);
        }

        using (storage)
        {
            if (!storage.IsOpened())
            {
                throw new FormatException($"camera calibration '{path}' could not be read as an OpenCV YAML or XML file");
            }

            var width = ReadInt(storage, path, "image_width");
            var height = ReadInt(storage, path, "image_height");
            using var matrix = ReadMat(storage, path, "camera_matrix", required: true)!;
            if (matrix.Rows != 3 || matrix.Cols != 3)
            {
                throw new FormatException($"camera calibration '{path}': camera_matrix is {matrix.Rows} x {matrix.Cols}; it must be 3 x 3");
            }

            using var m = new Mat();
            matrix.ConvertTo(m, MatType.CV_64FC1);
            double[] distortion = [];
            using (var d = ReadMat(storage, path, "distortion_coefficients", required: false))
            {
                if (d is not null && d.Total() > 0)
                {
                    // A row or a column of coefficients alike.
                    using var dd = new Mat();
                    d.ConvertTo(dd, MatType.CV_64FC1);
                    using var flat = dd.Reshape(1, 1);
                    flat.GetArray(out distortion);
                }
            }

            try
            {
                return new CameraModel(width, height, m.At<double>(0, 0), m.At<double>(1, 1), m.At<double>(0, 2), m.At<double>(1, 2), distortion);
            }
            catch (ArgumentException e)
            {
                throw new FormatException($"camera calibration '{path}': {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// The same camera for a picture of another size of the same shape (a calibration made at
    /// 1920 × 1080 used at 1280 × 720). A picture of another shape is refused: it is another crop
    /// of the sensor, which the calibration does not describe.
    /// </summary>
    public CameraModel ScaledTo(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return this;
        }

        if (Math.Abs(((double)width / height) - ((double)Width / Height)) > 0.01)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"the camera model is for {Width} x {Height} pictures; a {width} x {height} picture has another shape"), nameof(width));
        }

        var sx = (double)width / Width;
        var sy = (double)height / Height;
        return new CameraModel(width, height, FocalX * sx, FocalY * sy, ((CentreX + 0.5) * sx) - 0.5, ((CentreY + 0.5) * sy) - 0.5, _distortion);
    }

    internal Mat Matrix()
    {
        var m = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        m.Set(0, 0, FocalX);
        m.Set(1, 1, FocalY);
        m.Set(0, 2, CentreX);
        m.Set(1, 2, CentreY);
        m.Set(2, 2, 1.0);
        return m;
    }

    internal Mat DistortionMat()
    {
        var m = new Mat(1, 5, MatType.CV_64FC1);
        for (var i = 0; i < 5; i++)
        {
            m.Set(0, i, _distortion[i]);
        }

        return m;
    }

    private static int ReadInt(FileStorage storage, string path, string key)
    {
        using var node = storage[key];
        if (node is null || node.IsNone || !node.IsInt)
        {
            throw new FormatException($"camera calibration '{path}': '{key}' is missing or not a whole number");
        }

        return node.ReadInt();
    }

    private static Mat? ReadMat(FileStorage storage, string path, string key, bool required)
    {
        using var node = storage[key];
        if (node is null || node.IsNone)
        {
            return required ? throw new FormatException($"camera calibration '{path}': '{key}' is missing") : null;
        }

        try
        {
            return node.ReadMat();
        }
        catch (OpenCVException e)
        {
            throw new FormatException($"camera calibration '{path}': '{key}' is not a matrix: {e.ErrMsg}", e);
        }
    }
}
