/*
 * Checks the webcam code without hardware, from the device listing and path check through the
 * wording of errors to a running WebcamFeed. Most feed tests build a fake device, write a shell
 * script that plays ffmpeg's part, and pass both to the feed together with the fake sysfs folder.
 * The script's output is counted in whole pictures, so arrived, taken and dropped numbers can be
 * checked exactly. The stall test moves only the time it hands to TryTakeFrame, while the
 * 30-second waits are real time and merely bound a hang.
 */
using System.Diagnostics;
using Quorvane.Media.Cameras;

namespace Quorvane.Camera.Tests;

/// <summary>
/// The webcam feed without a webcam: the listing and the path check over a Video4Linux folder of
/// the test's own, ffmpeg's complaints turned into messages, real ffmpeg on a device node that is
/// no camera, and a stand-in for ffmpeg (a script) that sends pictures and then fails the ways a
/// webcam does: unplugged mid-run, in use by another program, silent.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WebcamTests : IDisposable
{
    /// <summary>
    /// Both sides are even, so the half-size colour planes counted in Frame come out whole.
    /// </summary>
    private const int W = 32;
    private const int H = 16;
    private readonly StandInWebcams _webcams = new();

    private string Sysfs => _webcams.Sysfs;

    private string Dev => _webcams.Dev;

    private string Folder => _webcams.Folder;

    public void Dispose() => _webcams.Dispose();

    [Fact]
    public void The_listing_has_each_cameras_picture_node_by_number_with_its_drivers_name()
    {
        // The expected list leaves out video1, whose index is 1, but keeps video10, which has
        // none. It also puts video2 before video10, which sorting the names as text would reverse.
        // The two bare folders, v4l-subdev0 and video7, must not appear.
        Node("video0", "HD Webcam C310", index: "0");
        Node("video1", "HD Webcam C310", index: "1");
        Node("video10", "Loopback video", index: null);
        Node("video2", "Desk camera", index: "0");
        Directory.CreateDirectory(Path.Combine(Sysfs, "v4l-subdev0"));
        Directory.CreateDirectory(Path.Combine(Sysfs, "video7"));

        var found = Webcams.Find(Sysfs, Dev);

        Assert.Equal(
            [new Webcam(Path.Combine(Dev, "video0"), "HD Webcam C310"), new Webcam(Path.Combine(Dev, "video2"), "Desk camera"), new Webcam(Path.Combine(Dev, "video10"), "Loopback video")],
            found);
        // A missing sysfs folder gives an empty list, not an exception.
        Assert.Empty(Webcams.Find(Path.Combine(Folder, "no-video4linux"), Dev));
    }

    [Fact]
    public void A_path_that_names_no_webcam_is_refused_before_ffmpeg_starts_naming_it()
    {
        Node("video3", "Cam", index: "0");
        var plain = Path.Combine(Folder, "notes.txt");
        File.WriteAllText(plain, "not a camera");
        var link = Path.Combine(Folder, "by-id-cam");
        File.CreateSymbolicLink(link, Path.Combine(Dev, "video3"));
        // A null Says marks a path that must be accepted; otherwise it is a piece of the expected
        // refusal. The link's own name is not of the videoN form, so it passes only if the check
        // looks at what it points to.
        var cases = new (string Path, string? Says)[]
        {
            ("", "no webcam was named"),
            ("video0", "is not a webcam's device path"),
            (Path.Combine(Dev, "video9"), "there is no webcam at"),
            (Dev, "is a folder"),
            (plain, "is not a webcam"),
            ("/dev/null", "is not a webcam"),
            (Path.Combine(Dev, "video3"), null),
            (link, null),
        };
        foreach (var (path, says) in cases)
        {
            var why = Webcams.WhyNot(path, Sysfs);
            if (says is null)
            {
                Assert.True(why is null, $"{path}: {why}");
            }
            else
            {
                Assert.True(why?.Contains(says, StringComparison.Ordinal) == true, $"{path}: {why}");
            }
        }

        // The ffmpeg path does not exist, so an attempt to start it could not yield the message
        // expected here. The null ProcessId confirms that the feed failed on the path check alone.
        using var feed = new WebcamFeed(Path.Combine(Dev, "video9"), W, H, sysfs: Sysfs, ffmpeg: "/nonexistent/ffmpeg");
        Assert.Equal(CameraFeedState.Failed, feed.State);
        Assert.StartsWith("There is no webcam at " + Path.Combine(Dev, "video9"), feed.Error, StringComparison.Ordinal);
        Assert.Null(feed.ProcessId);
        Assert.False(feed.TryTakeFrame(0, out _));
    }

    /// <summary>
    /// Each row holds ffmpeg's error text, whether pictures had come before it, and a piece of the
    /// message expected. Where the text is empty, the flag is all there is to go on: having had
    /// pictures gives "stopped sending pictures". An unknown text with no pictures falls back to
    /// "could not be opened".
    /// </summary>
    public static TheoryData<string, bool, string> Complaints => new()
    {
        { "ioctl(VIDIOC_STREAMON): Device or resource busy | /dev/video0: Device or resource busy", false, "is in use by another program" },
        { "ioctl(VIDIOC_DQBUF): No such device | Error during demuxing: No such device", true, "stopped sending pictures: it was unplugged" },
        { "Cannot open video device /dev/video0: No such file or directory", false, "There is no webcam at /dev/video0" },
        { "Cannot open video device /dev/video0: Permission denied", false, "No permission to open the webcam /dev/video0" },
        { "ioctl(VIDIOC_QUERYCAP): Inappropriate ioctl for device", false, "is not a camera that gives pictures" },
        { "Not a video capture device.", false, "is not a camera that gives pictures" },
        { "Cannot find a proper format for codec 'none' (id 0), pixel format 'none' (id -1)", false, "offers no picture format that can be read" },
        { "The device does not support the streaming I/O method.", false, "offers no picture format that can be read" },
        { "ioctl(VIDIOC_S_FMT): Invalid argument", false, "offers no picture format that can be read" },
        { "", true, "stopped sending pictures" },
        { "something else entirely", false, "could not be opened" },
    };

    [Theory]
    [MemberData(nameof(Complaints))]
    public void What_ffmpeg_says_of_a_webcam_becomes_a_message_naming_it(string errors, bool hadPictures, string says)
    {
        var message = WebcamTrouble.Explain("/dev/video0", errors, hadPictures);

        Assert.Contains(says, message, StringComparison.Ordinal);
        Assert.Contains("/dev/video0", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Real_ffmpeg_on_a_device_node_that_is_no_camera_fails_clearly()
    {
        // A node of Video4Linux's name whose device is /dev/null: ffmpeg's own reader refuses it.
        Node("video4", "Not a camera", index: "0", device: false);
        // Node was told to make no device, which leaves the name free for the link to /dev/null.
        Directory.CreateDirectory(Dev);
        File.CreateSymbolicLink(Path.Combine(Dev, "video4"), "/dev/null");

        using var feed = new WebcamFeed(Path.Combine(Dev, "video4"), W, H, sysfs: Sysfs);
        // No ffmpeg argument is given, so the feed starts the real program; its refusal arrives
        // later, and the state is read only after this wait.
        Assert.True(feed.WaitForChange(TimeSpan.FromSeconds(30)), "ffmpeg did not answer");

        Assert.Equal(CameraFeedState.Failed, feed.State);
        Assert.Contains("is not a camera that gives pictures", feed.Error, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(Dev, "video4"), feed.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_webcam_unplugged_mid_run_fails_after_its_pictures_with_the_reason()
    {
        var device = Webcam("video5");
        var args = Path.Combine(Folder, "args.txt");
        // The script saves its arguments one to a line, sends five whole pictures (5 × 768 = 3840
        // bytes), then complains on standard error and exits with 1.
        var ffmpeg = StandIn($"printf '%s\\n' \"$@\" > '{args}'\nhead -c {5 * Frame} /dev/zero\necho '[video4linux2,v4l2 @ 0x55d0c1e2f1c0] ioctl(VIDIOC_DQBUF): No such device' >&2\nexit 1\n");

        using var feed = new WebcamFeed(device, W, H, sysfs: Sysfs, ffmpeg: ffmpeg);
        var taken = 0;
        var now = 0.0;
        // How many pictures this loop catches depends on timing, since a newer one may replace one
        // not yet taken. It ends on the failure, or when a wait times out.
        while (feed.State != CameraFeedState.Failed && feed.WaitForChange(TimeSpan.FromSeconds(30)))
        {
            if (feed.TryTakeFrame(now += 1 / 30.0, out var frame))
            {
                Assert.Equal((W, H), (frame.Width, frame.Height));
                feed.Return(frame);
                taken++;
            }
        }

        // A picture that came just before the end may still wait.
        if (feed.TryTakeFrame(now, out var last))
        {
            feed.Return(last);
            taken++;
        }

        Assert.Equal(CameraFeedState.Failed, feed.State);
        Assert.Equal(5, feed.FramesArrived);
        Assert.InRange(taken, 1, 5);
        // Whatever the timing, a picture is either taken or dropped: two taken means three
        // dropped.
        Assert.Equal(5, taken + feed.FramesDropped);
        Assert.StartsWith($"The webcam {device} stopped sending pictures: it was unplugged", feed.Error, StringComparison.Ordinal);
        // The address in ffmpeg's log prefix means nothing to a user and must be cut from the
        // message.
        Assert.DoesNotContain("0x55d0c1e2f1c0", feed.Error, StringComparison.Ordinal);

        // The device is its own argument after -i, read by the Video4Linux reader, in the size asked.
        var given = File.ReadAllLines(args);
        // IndexOf gives −1 for a missing option, so the first argument would be compared instead
        // and the assertion would fail.
        Assert.Equal(device, given[Array.IndexOf(given, "-i") + 1]);
        Assert.Equal("v4l2", given[Array.IndexOf(given, "-f") + 1]);
        Assert.Equal($"{W}x{H}", given[Array.IndexOf(given, "-video_size") + 1]);
    }

    [Fact]
    public void Pictures_not_taken_in_time_are_dropped_never_queued()
    {
        // Fifty pictures at once while the caller takes none: the last one waits, the rest are dropped.
        var device = Webcam("video8");
        // The sleep keeps the output open after the last picture, so the feed sees no end and does
        // not fail. Through exec it takes over the shell's process, so stopping that process
        // leaves no child behind.
        var ffmpeg = StandIn($"head -c {50 * Frame} /dev/zero\nexec sleep 600\n");

        using var feed = new WebcamFeed(device, W, H, sysfs: Sysfs, ffmpeg: ffmpeg);
        // Nothing is taken in this loop. Should the wait return at once because a picture is
        // already pending, yielding lets the reader thread get on.
        while (feed.FramesArrived < 50 && feed.WaitForChange(TimeSpan.FromSeconds(30)))
        {
            if (feed.FramesArrived < 50)
            {
                Thread.Yield();
            }
        }

        Assert.Equal(50, feed.FramesArrived);
        Assert.True(feed.TryTakeFrame(0, out var frame));
        // Indices count from 0, so the fiftieth picture is 49. The next take finds nothing, and 1
        // taken plus 49 dropped accounts for all fifty.
        Assert.Equal(49, frame.Index);
        feed.Return(frame);
        Assert.False(feed.TryTakeFrame(0, out _));
        Assert.Equal(1, feed.FramesTaken);
        Assert.Equal(49, feed.FramesDropped);
    }

    [Fact]
    public void A_webcam_in_use_by_another_program_says_so()
    {
        var device = Webcam("video6");
        var ffmpeg = StandIn($"echo '[video4linux2,v4l2 @ 0x5600] ioctl(VIDIOC_STREAMON): Device or resource busy' >&2\necho '{device}: Device or resource busy' >&2\nexit 1\n");

        using var feed = new WebcamFeed(device, W, H, sysfs: Sysfs, ffmpeg: ffmpeg);
        // No picture is ever sent, so one wait is enough: the change it reports can only be the
        // failure.
        Assert.True(feed.WaitForChange(TimeSpan.FromSeconds(30)));

        Assert.Equal(CameraFeedState.Failed, feed.State);
        Assert.StartsWith($"The webcam {device} is in use by another program", feed.Error, StringComparison.Ordinal);
        Assert.Equal(0, feed.FramesArrived);
    }

    [Fact]
    public void A_webcam_that_falls_silent_fails_on_the_callers_clock_and_ffmpeg_is_stopped()
    {
        var device = Webcam("video7");
        var ffmpeg = StandIn($"head -c {2 * Frame} /dev/zero\nexec sleep 600\n");

        using var feed = new WebcamFeed(device, W, H, sysfs: Sysfs, ffmpeg: ffmpeg) { StallSeconds = 3 };
        // The clock stands at 0 while the pictures come in, so the silence is measured from 0
        // however long the script takes to start.
        var now = 0.0;
        while (feed.FramesArrived < 2 && feed.WaitForChange(TimeSpan.FromSeconds(30)))
        {
            if (feed.TryTakeFrame(now, out var f))
            {
                feed.Return(f);
            }
        }

        // Both pictures are in: the last one, if still waiting, is taken now.
        if (feed.TryTakeFrame(now, out var last))
        {
            feed.Return(last);
        }

        Assert.Equal(CameraFeedState.Running, feed.State);
        var pid = feed.ProcessId;
        Assert.NotNull(pid);
        // Noted while the process is alive, because a number alone could later point to an
        // unrelated process.
        var started = Process.GetProcessById(pid.Value).StartTime;
        // At 2.9 s the silence is still within the 3 s allowed; at 3.1 s it is over, and that call
        // itself turns the feed to Failed. No real seconds pass.
        Assert.False(feed.TryTakeFrame(now + 2.9, out _));
        Assert.Equal(CameraFeedState.Running, feed.State);
        Assert.False(feed.TryTakeFrame(now + 3.1, out _));

        Assert.Equal(CameraFeedState.Failed, feed.State);
        Assert.Contains("stopped sending pictures (none for 3 s)", feed.Error, StringComparison.Ordinal);
        Assert.True(feed.WaitForChange(TimeSpan.FromSeconds(30)));
        // Disposed here so that the process can be checked afterwards; the using disposes it a
        // second time, which Dispose has to bear.
        feed.Dispose();

        // The stand-in is gone once the feed is disposed (its reader waited for it); on a busy machine
        // its number may already belong to a new process, which started later.
        Assert.Null(feed.ProcessId);
        Assert.False(IsRunning(pid.Value, started), $"the stand-in ffmpeg {pid} still runs");
    }

    /// <summary>
    /// True only if the number still belongs to the process that started at the given time.
    /// GetProcessById throws ArgumentException when no such process runs, and reading one that
    /// exits in between can throw InvalidOperationException; both mean it is gone.
    /// </summary>
    private static bool IsRunning(int pid, DateTime started)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited && p.StartTime == started;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Bytes in one picture: a full-size brightness plane and two colour planes of half the width
    /// and height, here 512 + 2 × 128 = 768. The scripts send multiples of this, so a wrong size
    /// would upset the picture counts.
    /// </summary>
    private static int Frame => (W * H) + (2 * (W / 2) * (H / 2));

    private void Node(string name, string driverName, string? index, bool device = true) => _webcams.Node(name, driverName, index, device);

    private string Webcam(string name) => _webcams.Webcam(name);

    /// <summary>
    /// The body is shell script text; what comes back is passed to the feed as its ffmpeg.
    /// </summary>
    private string StandIn(string body) => _webcams.StandIn(body);
}
