using System.Diagnostics;

namespace Quorvane.App.Tests.Video;

/// <summary>Small clips made with ffmpeg for the player tests, once per test run.</summary>
internal static class Clips
{
    private static readonly Lazy<string> Folder = new(Make);

    public static string Short => Path.Combine(Folder.Value, "short.mp4");

    public static string NotAVideo => Path.Combine(Folder.Value, "notes.mp4");

    public static string Truncated => Path.Combine(Folder.Value, "cut.mp4");

    /// <summary>Two seconds of pictures without a sound track.</summary>
    public static string Silent => Path.Combine(Folder.Value, "whole.mp4");

    public static string Missing => Path.Combine(Folder.Value, "nowhere.mp4");

    /// <summary>A file of no bytes.</summary>
    public static string Empty => Path.Combine(Folder.Value, "empty.mp4");

    /// <summary>A second of sound in an mp4, without a picture.</summary>
    public static string SoundOnly => Path.Combine(Folder.Value, "voice.mp4");

    /// <summary>Video decoders still at work in this test process: ffmpeg children and in-process readers.</summary>
    public static int OwnDecoderCount() => OwnFfmpegCount() + Quorvane.Media.FfmpegVideoDecoder.ReadersRunning;

    /// <summary>ffmpeg processes that are children of this test process.</summary>
    public static int OwnFfmpegCount()
    {
        var me = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var n = 0;
        foreach (var p in Process.GetProcessesByName("ffmpeg"))
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{p.Id}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[1] == me && fields[0] != "Z")
                {
                    n++;
                }
            }
            catch (IOException)
            {
            }
        }

        return n;
    }

    private static string Make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-clips-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Made once per test run and shared by every test, so it goes when the run ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteQuietly(dir);
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=64x32:rate=30:duration=1", "-f", "lavfi", "-i", "sine=frequency=440:duration=1",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Path.Combine(dir, "short.mp4"));
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=64x32:rate=30:duration=2", "-c:v", "libx264", "-pix_fmt", "yuv420p", Path.Combine(dir, "whole.mp4"));
        var whole = File.ReadAllBytes(Path.Combine(dir, "whole.mp4"));
        File.WriteAllBytes(Path.Combine(dir, "cut.mp4"), whole[..(whole.Length / 2)]);
        File.WriteAllText(Path.Combine(dir, "notes.mp4"), "these are notes, not a video\n");
        File.WriteAllBytes(Path.Combine(dir, "empty.mp4"), []);
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=330:duration=1", "-c:a", "aac", Path.Combine(dir, "voice.mp4"));
        return dir;
    }

    private static void DeleteQuietly(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-y");
        psi.ArgumentList.Add("-loglevel");
        psi.ArgumentList.Add("error");
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + err);
        }
    }
}
