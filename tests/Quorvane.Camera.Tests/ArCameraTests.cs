using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Quorvane.Media;
using Quorvane.Media.Cameras;
using Quorvane.Media.Video;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.Camera.Tests;

/// <summary>
/// The app's AR camera filmed by a real camera: the atrium tour through the tour clip, the faults
/// of a webcam and of a file (each leaves tracking at none, says why, and the app runs on; the
/// virtual surroundings bring the simulated camera back), late pictures dropped, the start's
/// check of a source, and the off-site scene tracking once pictures arrive.
/// </summary>
[Collection("camera clips")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ArCameraTests(CameraClipsFixture clips) : IDisposable
{
    private readonly StandInWebcams _webcams = new();

    public void Dispose() => _webcams.Dispose();

    [Fact]
    public void The_atrium_tour_through_the_tour_clip_reaches_each_floors_page_and_the_map()
    {
        using var host = new HeadlessHost(video: new FfmpegVideoBackendFactory());
        host.Device.Ar.UseCamera(ArCameraChoice.Parse(clips.Tour, loop: false));
        var output = new StringWriter();
        var script = Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, "scripts", "atrium", "tour.qscript");

        var code = new HeadlessAutomation(host).RunFile(script, output);

        var lines = host.Log.Lines();
        Assert.True(code == 0, output + Environment.NewLine + string.Join(Environment.NewLine, lines.TakeLast(40)));
        Assert.Equal(SceneNames.Map, host.ActiveSceneName);
        foreach (var (marker, floor) in new[] { ("Ground Floor", "GroundFloor"), ("Second Floor", "SecondFloor"), ("Third Floor", "ThirdFloor") })
        {
            // Each marker found once, in the camera's pictures, and its floor played to its end.
            Assert.Single(lines, l => l.StartsWith("Image Added: " + marker + " - Tracking", StringComparison.Ordinal));
            Assert.Contains("onLEDLoopsFinished: " + floor, lines);
        }

        Assert.Equal(3, lines.Count(l => l == "AR Session RESET"));
        Assert.Contains(lines, l => l.StartsWith("AR camera: pictures from the video file (once)", StringComparison.Ordinal));
    }

    [Fact]
    public void Late_pictures_are_dropped_and_the_newest_is_shown()
    {
        using var host = Atrium();
        host.FrameSeconds = 0.1;
        host.Device.Ar.UseCamera(ArCameraChoice.Parse(clips.Tour, loop: false));
        host.Step(30);

        var camera = host.Device.Ar.RealCamera!;
        var feed = camera.Feed!;
        // 15 pictures a second, ten frames a second: each frame shows the newest picture due (45 by
        // the last), one a frame; those passed over are dropped, and no more than the pool's three wait.
        Assert.InRange(feed.FramesTaken, 29, 30);
        Assert.Equal(feed.FramesTaken, camera.Pictures);
        Assert.InRange(camera.PictureNumber, 43, 45);
        Assert.True(feed.FramesDropped >= 10, $"{feed.FramesDropped} dropped");
        Assert.InRange(camera.PictureNumber + 1 - feed.FramesTaken - feed.FramesDropped, 0, 3);
        Assert.IsType<YuvTexture>(host.Device.Ar.CameraImage);
    }

    public static TheoryData<string, string> WebcamFaults => new()
    {
        { "busy", "is in use by another program" },
        { "no usable format", "offers no picture format that can be read" },
        { "unplugged before it is chosen", "There is no webcam at" },
    };

    [Theory]
    [MemberData(nameof(WebcamFaults))]
    public void A_webcam_that_cannot_film_leaves_tracking_at_none_says_why_and_the_virtual_surroundings_come_back(string fault, string says)
    {
        var device = _webcams.Webcam("video3");
        var ffmpeg = fault switch
        {
            "busy" => _webcams.StandIn($"echo '[video4linux2,v4l2 @ 0x5600] ioctl(VIDIOC_STREAMON): Device or resource busy' >&2\necho '{device}: Device or resource busy' >&2\nexit 1\n"),
            "no usable format" => _webcams.StandIn("echo '[video4linux2,v4l2 @ 0x5600] The device does not support the streaming I/O method.' >&2\nexit 1\n"),
            _ => _webcams.StandIn("exit 1\n"),
        };
        var path = fault == "unplugged before it is chosen" ? Path.Combine(_webcams.Dev, "video9") : device;
        using var host = Atrium();

        host.Device.Ar.UseCamera(ArCameraChoice.Parse(path), Webcam(ffmpeg));

        AssertFailedAndRecovers(host, says, path);
    }

    [Fact]
    public void A_file_that_is_not_a_video_leaves_tracking_at_none_says_why_and_the_virtual_surroundings_come_back()
    {
        var file = Path.Combine(_webcams.Folder, "holiday.mp4");
        File.WriteAllText(file, "These are the notes of a walk, not a video.\n");
        using var host = Atrium();

        host.Device.Ar.UseCamera(ArCameraChoice.Parse(file));

        AssertFailedAndRecovers(host, "holiday.mp4", file);
    }

    [Fact]
    public void A_webcam_unplugged_mid_run_loses_its_marker_and_the_app_runs_on()
    {
        // A stand-in for ffmpeg that films the ground floor's stele of the tour clip at its own pace, then is unplugged.
        var device = _webcams.Webcam("video4");
        var ffmpeg = _webcams.StandIn(
            $"ffmpeg -hide_banner -loglevel error -nostdin -re -ss 3 -t 8 -i '{clips.Tour}' -f rawvideo -pix_fmt yuv420p -\n" +
            "echo '[video4linux2,v4l2 @ 0x55d0c1e2f1c0] ioctl(VIDIOC_DQBUF): No such device' >&2\nexit 1\n");
        using var host = Atrium();
        var tracker = host.FindComponent<MarkerTracker>()!;

        host.Device.Ar.UseCamera(ArCameraChoice.Parse(device), Webcam(ffmpeg));
        Assert.True(host.RunUntil(() => tracker.Find("Ground Floor") is { State: TrackingState.Tracking }, 60), "the marker was not recognised in the webcam's pictures");
        Assert.True(host.RunUntil(() => host.Device.Ar.RealCamera!.Error is not null, 120), "the webcam did not fail");
        host.Step(2);

        Assert.Equal(TrackingState.None, host.Device.Ar.State);
        Assert.Equal(TrackingState.None, tracker.Find("Ground Floor")!.State);
        var lines = host.Log.Lines();
        Assert.Contains("Image Updated: Ground Floor - None", lines.Select(l => l.Split('.')[0]));
        Assert.Contains($"AR camera: The webcam {device} stopped sending pictures: it was unplugged", lines.Select(l => l.Split(" (", 2)[0].TrimEnd('.')));
        host.Step(30);
        Assert.Equal(SceneNames.Atrium, host.ActiveSceneName);
    }

    [Fact]
    public void The_start_refuses_a_source_that_cannot_give_pictures_naming_it()
    {
        var notVideo = Path.Combine(_webcams.Folder, "notes.mp4");
        File.WriteAllText(notVideo, "not a video");
        var cases = new (string Source, string? Says)[]
        {
            (Path.Combine(_webcams.Folder, "missing.mp4"), "there is no video file"),
            (_webcams.Folder, "is a folder, not a video file"),
            (notVideo, "notes.mp4"),
            ("/dev/video-that-is-not-there", "there is no webcam at /dev/video-that-is-not-there"),
            (clips.Tour, null),
            ("virtual", null),
        };
        foreach (var (source, says) in cases)
        {
            var why = ArCameraChoice.Parse(source).Check(TimeSpan.FromSeconds(30), _webcams.Sysfs);
            if (says is null)
            {
                Assert.True(why is null, $"{source}: {why}");
            }
            else
            {
                Assert.True(why?.Contains(says, StringComparison.Ordinal) == true, $"{source}: {why}");
            }
        }

        var calibration = Path.Combine(_webcams.Folder, "lens.yml");
        File.WriteAllText(calibration, "%YAML:1.0\n---\nimage_width: 1280\n");
        Assert.Contains("lens.yml cannot be used", ArCameraChoice.Parse(clips.Tour, calibration: calibration).Check(TimeSpan.FromSeconds(30)), StringComparison.Ordinal);
    }

    [Fact]
    public void Off_site_tracking_is_reported_once_pictures_arrive_and_the_texts_float_over_them()
    {
        using var host = new HeadlessHost(firstScene: SceneNames.Offsite);
        var held = new HeldFeed(64, 36);
        host.Device.Ar.UseCamera(ArCameraChoice.Parse(Path.Combine(_webcams.Folder, "held.mp4")), _ => held);
        host.Advance(2);
        var listener = host.FindComponent<ARSessionListener>()!;
        var arCamera = host.FindComponent<TrackingOrigin>()!.Camera!;

        Assert.Equal(TrackingState.None, host.Device.Ar.State);
        Assert.False(listener.TrackingStarted);

        held.Give();
        host.Advance(ArSimulation.InitializationSeconds + 0.1);

        Assert.Equal(TrackingState.Tracking, host.Device.Ar.State);
        Assert.True(listener.TrackingStarted);
        Assert.IsType<YuvTexture>(arCamera.BackgroundTexture);
        Assert.Equal(BackgroundFit.Whole, arCamera.BackgroundFit);
        // The AR camera sees what the lens sees, the picture across the screen's width.
        var lens = host.Device.Ar.RealCamera!.Lens!;
        Assert.Equal(70, lens.HorizontalFieldOfView, 3);
        var tanHalf = MathF.Tan(arCamera.FieldOfView * MathF.PI / 360) * host.Runtime.Screen.Width / host.Runtime.Screen.Height;
        Assert.Equal(MathF.Tan(35 * MathF.PI / 180), tanHalf, 3);
    }

    [Fact]
    public void A_marker_seen_by_the_camera_is_placed_in_session_space_from_the_ar_cameras_pose()
    {
        // The AR camera at (1, 1.5, 0) looks east; a picture head-on 2 m ahead, 0.5 m to the right and 0.25 m down in the lens's frame.
        var look = ArSimulation.CameraRotationFromAttitude(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var (position, rotation) = ArSimulation.FromCamera(new Vector3(1, 1.5f, 0), look, new Vector3(0.5f, 0.25f, 2), Quaternion.Identity);

        AssertNear(new Vector3(3, 1.25f, -0.5f), position);
        // The picture faces the camera (its −z towards it), upright (its +y up).
        AssertNear(-Vector3.UnitX, Vector3.Transform(-Vector3.UnitZ, rotation));
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation));

        // Turned about the lens's down axis, the picture's right edge comes nearer (−z in both frames);
        // tilted about its right axis, its top comes nearer (−z) as its bottom (+y in the lens) goes away.
        var (_, turned) = ArSimulation.FromCamera(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6));
        AssertNear(new Vector3(MathF.Cos(MathF.PI / 6), 0, -0.5f), Vector3.Transform(Vector3.UnitX, turned));
        var (_, tilted) = ArSimulation.FromCamera(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6));
        AssertNear(new Vector3(0, MathF.Cos(MathF.PI / 6), -0.5f), Vector3.Transform(Vector3.UnitY, tilted));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static HeadlessHost Atrium()
    {
        var host = new HeadlessHost(firstScene: SceneNames.Atrium);
        host.Advance(1);
        return host;
    }

    private Func<ArCameraChoice, ICameraFeed> Webcam(string ffmpeg) => c => new WebcamFeed(c.Path!, sysfs: _webcams.Sysfs, ffmpeg: ffmpeg);

    /// <summary>The fault's checks: tracking none, the message on the panel's readout and in the log, the app running; then the virtual surroundings track again.</summary>
    private static void AssertFailedAndRecovers(HeadlessHost host, string says, string source)
    {
        var ar = host.Device.Ar;
        Assert.True(host.RunUntil(() => ar.RealCamera!.Error is not null, 60), "the camera did not fail");
        host.Advance(1);

        Assert.Equal(TrackingState.None, ar.State);
        Assert.Contains(says, ar.RealCamera!.Error, StringComparison.Ordinal);
        Assert.Contains(source, ar.RealCamera.Error, StringComparison.Ordinal);
        var logged = Assert.Single(host.Log.Since(0), e => e.Level == LogLevel.Error && e.Text.StartsWith("AR camera: ", StringComparison.Ordinal));
        Assert.Contains(says, logged.Text, StringComparison.Ordinal);
        Assert.Equal(SceneNames.Atrium, host.ActiveSceneName);

        ar.UseCamera(ArCameraChoice.Virtual);
        ar.StandBefore("Ground Floor");
        var tracker = host.FindComponent<MarkerTracker>()!;
        Assert.True(host.RunUntil(() => tracker.Find("Ground Floor") is { State: TrackingState.Tracking }, 5), "the virtual surroundings did not come back");
        Assert.Null(ar.RealCamera);
        Assert.NotNull(ar.CameraImage);
    }

    /// <summary>A camera that gives one grey picture when told, and nothing before.</summary>
    private sealed class HeldFeed(int width, int height) : ICameraFeed
    {
        private readonly VideoFrame _frame = new(new object(), width, height);
        private bool _given;
        private bool _taken;

        public string Description => "a held camera";

        public CameraFeedState State => _given ? CameraFeedState.Running : CameraFeedState.Starting;

        public string? Error => null;

        public int Width => width;

        public int Height => height;

        public long FramesTaken => _taken ? 1 : 0;

        public long FramesDropped => 0;

        public void Give() => _given = true;

        public bool TryTakeFrame(double now, [NotNullWhen(true)] out VideoFrame? frame)
        {
            frame = _given && !_taken ? _frame : null;
            _taken |= frame is not null;
            return frame is not null;
        }

        public void Return(VideoFrame frame)
        {
        }

        public void Dispose()
        {
        }
    }
}
