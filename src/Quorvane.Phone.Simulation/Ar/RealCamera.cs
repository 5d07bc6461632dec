using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Media;
using Quorvane.Media.Cameras;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar.Vision;

namespace Quorvane.Phone.Simulation.Ar;

/// <summary>
/// A real camera — a webcam, or a video file standing in for one — as the AR camera's picture, and
/// the markers found in it. The feed is opened while an AR session runs (as a phone's camera is)
/// and closed when none does. Each frame the newest picture is taken, shown in place as the camera
/// image (the upload to the GPU is its only copy) and kept until the next one comes, so the one
/// before goes back to the feed's pool: a picture arriving while an older one waits replaces it,
/// none is queued (a host on a simulated clock gives it back before catching up, so the whole pool
/// is the feed's). The markers of a library are looked for in a picture once, on the first question
/// about it (<see cref="Sight"/>), by a <see cref="PictureTracker"/> made for that library.
///
/// The picture is shown as the lens sees it, not mirrored: the way a phone's back camera shows
/// the room. A picture wider than the phone's screen is shown whole across it (bands above and
/// below), so that what the tracker needs — the whole marker in the picture — is what the visitor sees.
/// </summary>
public sealed class RealCamera : IRealTimeWork, IDisposable
{
    private readonly Func<ArCameraChoice, ICameraFeed> _open;
    private readonly Dictionary<MarkerLibrary, (PictureTracker Tracker, long Picture)> _trackers = [];
    private CameraModel? _lens;
    private ICameraFeed? _feed;
    private VideoFrame? _shown;
    private YuvTexture? _image;
    private double _clockAtLastLook;
    private float _step;

    internal RealCamera(ArCameraChoice choice, Func<ArCameraChoice, ICameraFeed>? open = null)
    {
        if (choice.Kind == ArCameraKind.Virtual)
        {
            throw new ArgumentException("the virtual surroundings are not a real camera", nameof(choice));
        }

        Choice = choice;
        _open = open ?? Open;
    }

    public ArCameraChoice Choice { get; }

    /// <summary>The feed while a session runs, else null.</summary>
    public ICameraFeed? Feed => _feed;

    /// <summary>Whether the feed is open (a session runs).</summary>
    public bool IsOpen => _feed is not null;

    /// <summary>Where the feed stands, or null while it is closed.</summary>
    public CameraFeedState? State => _feed?.State;

    /// <summary>Why the camera gives no pictures, naming it; null while it works (or is closed without trouble).</summary>
    public string? Error { get; private set; }

    /// <summary>Something the camera works despite (a calibration that does not fit its pictures), or null.</summary>
    public string? Warning { get; private set; }

    /// <summary>The picture shown now; null before the first one.</summary>
    public YuvTexture? Image => _image;

    /// <summary>The number in the feed's stream (from 0) of the picture shown last, −1 before the first.</summary>
    public long PictureNumber { get; private set; } = -1;

    /// <summary>Pictures shown since the feed was opened.</summary>
    public long Pictures { get; private set; }

    /// <summary>When the first picture since opening (or the last reset) came, seconds on the caller's clock; NaN before.</summary>
    public double FirstPictureAt { get; private set; } = double.NaN;

    /// <summary>The lens's model for the pictures' size (known with the first picture).</summary>
    public CameraModel? Lens => _lens;

    /// <summary>Opens the feed (no-op while open). Its trouble, if it has any, lands in <see cref="Error"/>.</summary>
    public void Start()
    {
        if (_feed is not null)
        {
            return;
        }

        Error = null;
        Pictures = 0;
        PictureNumber = -1;
        FirstPictureAt = double.NaN;
        _clockAtLastLook = double.NaN;
        try
        {
            _feed = _open(Choice);
        }
        catch (Exception e) when (e is IOException or MediaException or ArgumentException or UnauthorizedAccessException or InvalidOperationException)
        {
            Error = $"The {Choice.Description} cannot be opened: {e.Message}";
        }
    }

    /// <summary>Closes the feed: the picture shown goes back, the trackers forget.</summary>
    public void Stop()
    {
        ReturnShown();

        _feed?.Dispose();
        _feed = null;
        Forget();
    }

    /// <summary>
    /// Takes the newest picture that has arrived by <paramref name="now"/> and shows it; returns
    /// whether a new one came. A feed that failed leaves its message in <see cref="Error"/>.
    /// </summary>
    public bool Advance(double now, float frameStep)
    {
        _clockAtLastLook = now;
        _step = frameStep;
        var feed = _feed;
        if (feed is null)
        {
            return false;
        }

        var got = feed.TryTakeFrame(now, out var frame);
        if (feed.State == CameraFeedState.Failed)
        {
            Error ??= feed.Error ?? $"The {Choice.Description} stopped giving pictures";
        }

        if (!got)
        {
            return false;
        }

        if (_image is null || _image.Width != frame!.Width || _image.Height != frame.Height)
        {
            _image?.Release();
            _image = new YuvTexture(frame!.Width, frame.Height) { Name = "Camera picture" };
            _lens = LensFor(frame.Width, frame.Height);
            foreach (var (_, t) in _trackers)
            {
                t.Tracker.Dispose();
            }

            _trackers.Clear();
        }

        ReturnShown();
        _image.Show(frame.Planes);
        _shown = frame;
        PictureNumber = frame.Index;
        Pictures++;
        if (double.IsNaN(FirstPictureAt))
        {
            FirstPictureAt = now;
        }

        return true;
    }

    /// <summary>
    /// How the picture shown now sees the library's picture of this name (found or not); null when
    /// there is no picture yet or no such name. The picture is searched once per library.
    /// </summary>
    public unsafe MarkerSighting? Sight(MarkerLibrary library, string name)
    {
        if (_lens is null || !library.Contains(name))
        {
            return null;
        }

        if (!_trackers.TryGetValue(library, out var entry))
        {
            entry = (new PictureTracker(library, _lens), -1);
        }

        // A frame without a new picture keeps what the last one showed.
        if (entry.Picture != Pictures && _shown is { } frame)
        {
            var planes = frame.Planes;
            var length = (planes.YStride * (frame.Height - 1)) + frame.Width;
            entry.Tracker.Track(new ReadOnlySpan<byte>((void*)planes.Y, length), frame.Width, frame.Height, planes.YStride);
            entry.Picture = Pictures;
        }

        _trackers[library] = entry;
        foreach (var s in entry.Tracker.Sightings)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Drops every picture found and followed (a session reset); the next find is a new one.</summary>
    public void Forget()
    {
        foreach (var (_, t) in _trackers)
        {
            t.Tracker.Forget();
        }
    }

    /// <summary>
    /// On a clock faster than real time: a video file has its due picture decoded before the frame;
    /// a webcam is given up to two of its picture intervals for its next picture, so that simulated
    /// time does not run away from a live camera (which would then look silent) while a camera
    /// that is silent indeed still fails on the app's clock.
    /// </summary>
    public bool WaitUntilCaughtUp(TimeSpan timeout)
    {
        // The last frame has drawn its picture: it goes back to the pool now, so that all of the
        // pool is the feed's while it catches up (the renderer keeps what it uploaded).
        ReturnShown();
        switch (_feed)
        {
            case VideoFileFeed file:
                return double.IsNaN(_clockAtLastLook) || file.WaitUntilDue(_clockAtLastLook + _step, timeout);
            case WebcamFeed webcam:
                var interval = TimeSpan.FromSeconds(2.0 / webcam.FramesPerSecond);
                webcam.WaitForChange(interval < timeout ? interval : timeout);
                return true;
            default:
                return true;
        }
    }

    public void Dispose()
    {
        Stop();
        foreach (var (_, t) in _trackers)
        {
            t.Tracker.Dispose();
        }

        _trackers.Clear();
    }

    private void ReturnShown()
    {
        if (_shown is not null)
        {
            _image?.Release();
            _feed?.Return(_shown);
            _shown = null;
        }
    }

    private static ICameraFeed Open(ArCameraChoice choice) => choice.Kind == ArCameraKind.Webcam
        ? new WebcamFeed(choice.Path!)
        : new VideoFileFeed(choice.Path!, choice.Loop);

    private CameraModel LensFor(int width, int height)
    {
        if (Choice.Calibration is { } file)
        {
            var calibrated = CameraModel.Load(file);
            try
            {
                return calibrated.ScaledTo(width, height);
            }
            catch (ArgumentException e)
            {
                Warning = $"The calibration {file} does not fit the {Choice.Description}: {e.Message}; a field of view of {Choice.FieldOfView}° across is used instead";
            }
        }

        return CameraModel.FromHorizontalFieldOfView(width, height, Choice.FieldOfView);
    }
}
