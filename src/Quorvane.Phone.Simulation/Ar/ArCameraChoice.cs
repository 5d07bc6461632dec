using System.Globalization;
using Quorvane.Media.Cameras;
using Quorvane.Phone.Simulation.Ar.Vision;

namespace Quorvane.Phone.Simulation.Ar;

/// <summary>What films the AR camera's picture.</summary>
public enum ArCameraKind
{
    /// <summary>The virtual surroundings, rendered from the phone's pose (the simulated camera).</summary>
    Virtual,

    /// <summary>A Video4Linux webcam.</summary>
    Webcam,

    /// <summary>A video file standing in for a camera (a recording of one, or a clip made for it).</summary>
    File,
}

/// <summary>
/// The AR camera's source: the virtual surroundings, a webcam (<c>/dev/videoN</c>, or a link to one)
/// or a video file, with the lens's model — a horizontal field of view, or a calibration file as
/// OpenCV's calibration writes it — that the tracker needs to measure distances and angles.
/// </summary>
public sealed record ArCameraChoice(ArCameraKind Kind, string? Path = null, bool Loop = true, double FieldOfView = ArCameraChoice.DefaultFieldOfView, string? Calibration = null)
{
    /// <summary>A common webcam's horizontal field of view, degrees (the lens model when none is given).</summary>
    public const double DefaultFieldOfView = 70;

    /// <summary>The virtual surroundings: today's simulated camera.</summary>
    public static ArCameraChoice Virtual { get; } = new(ArCameraKind.Virtual);

    /// <summary>What the panel and the log call it.</summary>
    public string Description => Kind switch
    {
        ArCameraKind.Webcam => "webcam " + Path,
        ArCameraKind.File => (Loop ? "video file (looped) " : "video file (once) ") + Path,
        _ => "virtual surroundings",
    };

    /// <summary>
    /// Reads a source as the command line and the scripts write it: <c>virtual</c>, a device path
    /// under /dev (a webcam), or any other path (a video file, made absolute from the current folder).
    /// </summary>
    public static ArCameraChoice Parse(string text, bool loop = true, double fieldOfView = DefaultFieldOfView, string? calibration = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = text.Trim();
        if (t.Length == 0)
        {
            throw new FormatException("no camera was named (virtual, a webcam such as /dev/video0, or a video file)");
        }

        if (!(fieldOfView > 1 && fieldOfView < 179))
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"a camera's field of view of {fieldOfView}° is not between 1° and 179°"));
        }

        if (string.Equals(t, "virtual", StringComparison.OrdinalIgnoreCase))
        {
            return Virtual;
        }

        var kind = t.StartsWith("/dev/", StringComparison.Ordinal) ? ArCameraKind.Webcam : ArCameraKind.File;
        var path = kind == ArCameraKind.File ? System.IO.Path.GetFullPath(t) : t;
        return new ArCameraChoice(kind, path, loop, fieldOfView, calibration is null ? null : System.IO.Path.GetFullPath(calibration));
    }

    /// <summary>
    /// Whether the source can give pictures now: null when it can, else why not, naming it. A
    /// webcam's path is checked against Video4Linux; a file is opened and its first picture decoded
    /// (up to <paramref name="timeout"/>); a calibration file is read. For the start of a run, which
    /// refuses a source that cannot work; a source chosen later reports its trouble on the panel.
    /// </summary>
    public string? Check(TimeSpan timeout, string sysfs = Webcams.SysfsFolder)
    {
        if (Kind == ArCameraKind.Virtual)
        {
            return null;
        }

        if (Calibration is not null)
        {
            try
            {
                _ = CameraModel.Load(Calibration);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ArgumentException)
            {
                return $"the camera calibration {Calibration} cannot be used: {e.Message}";
            }
        }

        if (Kind == ArCameraKind.Webcam)
        {
            return Webcams.WhyNot(Path!, sysfs);
        }

        if (Directory.Exists(Path))
        {
            return $"{Path} is a folder, not a video file";
        }

        if (!System.IO.File.Exists(Path))
        {
            return $"there is no video file {Path}";
        }

        using var feed = new VideoFileFeed(Path!, loop: false);
        if (!feed.WaitUntilDue(0, timeout))
        {
            return $"the video file {Path} gave no picture within {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s";
        }

        return feed.Error is { } error ? error : feed.TryTakeFrame(0, out _) ? null : $"the video file {Path} has no picture";
    }
}
