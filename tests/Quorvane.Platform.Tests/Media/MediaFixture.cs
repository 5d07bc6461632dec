using System.Diagnostics;

namespace Quorvane.Platform.Tests.Media;

/// <summary>Small clips made with ffmpeg in a temporary folder, shared by the media tests.</summary>
public sealed class MediaFixture : IDisposable
{
    public MediaFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "quorvane-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);

        // 64x32, 30 fps, 2 s, H.264 + AAC 44.1 kHz mono, moov at the front.
        Clip = Make("clip.mp4",
            "-f", "lavfi", "-i", "testsrc2=s=64x32:r=30:d=2",
            "-f", "lavfi", "-i", "sine=f=440:sample_rate=44100:d=2",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "15", "-c:a", "aac", "-ac", "1", "-movflags", "+faststart", "-shortest");

        // VP8 in WebM, 25 fps, 1 s, no sound.
        Silent = Make("silent.webm",
            "-f", "lavfi", "-i", "testsrc2=s=48x96:r=25:d=1", "-c:v", "libvpx", "-b:v", "200k");

        // 320x180, 10 s with sound: long enough that ffmpeg is still running when a test ends it.
        Long = Make("long.mp4",
            "-f", "lavfi", "-i", "testsrc2=s=320x180:r=30:d=10",
            "-f", "lavfi", "-i", "sine=f=330:sample_rate=48000:d=10",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest");

        // Sound only.
        SoundOnly = Make("sound.m4a", "-f", "lavfi", "-i", "sine=f=220:sample_rate=48000:d=1", "-c:a", "aac");

        // A text file with a video's name.
        NotVideo = Path.Combine(Folder, "notes.mp4");
        File.WriteAllText(NotVideo, "These are notes about the walk, not a video.\nSecond line.\n");

        // The first half of an mp4 written without faststart: the index (moov) at the end is missing.
        var whole = Make("whole.mp4",
            "-f", "lavfi", "-i", "testsrc2=s=64x32:r=30:d=2", "-c:v", "libx264", "-pix_fmt", "yuv420p");
        var bytes = File.ReadAllBytes(whole);
        Truncated = Path.Combine(Folder, "truncated.mp4");
        File.WriteAllBytes(Truncated, bytes.AsSpan(0, bytes.Length / 2).ToArray());

        Missing = Path.Combine(Folder, "no-such-video.mp4");
    }

    public string Folder { get; }

    public string Clip { get; }

    public string Silent { get; }

    public string Long { get; }

    public string SoundOnly { get; }

    public string NotVideo { get; }

    public string Truncated { get; }

    public string Missing { get; }

    /// <summary>Sources that cannot be played: the source, the text naming it in the error, and a word of the reason.</summary>
    public IEnumerable<(string Source, string Named, string Reason)> BadSources()
    {
        yield return (Missing, Missing, "not found");
        yield return (NotVideo, NotVideo, "not a readable media file");
        yield return (Truncated, Truncated, "moov atom not found");
        yield return (Folder, Folder, "folder");
        yield return ("concat:a.mp4|b.mp4", "concat:a.mp4|b.mp4", "Unsupported");
        yield return ("", "", "No video source");
    }

    /// <summary>What ffmpeg itself writes for <paramref name="file"/> as raw I420 (the reference for the decoder).</summary>
    public static byte[] RawI420(string file)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-i", file, "-f", "rawvideo", "-pix_fmt", "yuv420p", "-" })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        Assert.True(p.WaitForExit(60_000), "ffmpeg did not finish");
        Assert.True(p.ExitCode == 0, err.Result);
        return ms.ToArray();
    }

    public string Make(string name, params string[] args)
    {
        var path = Path.Combine(Folder, name);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y" }.Concat(args).Append(path))
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not make {name}: {err}");
        }

        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition("media")]
public sealed class MediaCollection : ICollectionFixture<MediaFixture>
{
}
