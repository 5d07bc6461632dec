/*
 * Turns a plan into a video and its truth file. Write fills in the camera and segments, starts
 * ffmpeg, then works in batches: frames are rendered in parallel, then piped and recorded one by
 * one in order. Closing the pipe ends the video, and the truth is saved once ffmpeg has succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace Quorvane.CameraClips;

/// <summary>
/// Makes a clip: renders its frames (several at once) and hands them, in order, to ffmpeg, which
/// encodes them as H.264 in MP4 as a camera's recording would be; the truth goes beside it.
/// </summary>
public static class ClipWriter
{
    /// <summary>Writes <paramref name="plan"/> to <paramref name="path"/> (an .mp4) and its truth beside it; returns the truth.</summary>
    public static ClipTruth Write(ClipPlan plan, string path, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(plan);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var camera = plan.Camera;
        var truth = new ClipTruth
        {
            Width = camera.Width,
            Height = camera.Height,
            FramesPerSecond = plan.FramesPerSecond,
            FocalX = camera.FocalX,
            FocalY = camera.FocalY,
            CentreX = camera.CentreX,
            CentreY = camera.CentreY,
        };
        foreach (var p in plan.Pictures)
        {
            truth.Pictures[p.Name] = p.PicturePath;
        }

        // Segments follow one another without gaps, and their last frame is inclusive: lengths of
        // 30 and 45 give 0 to 29 and 30 to 74.
        var first = 0;
        for (var s = 0; s < plan.Segments.Count; s++)
        {
            var n = plan.FramesIn(s);
            truth.Segments.Add(new TruthSegment(plan.Segments[s].Name, first, first + n - 1));
            first += n;
        }

        var info = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Raw video has no header, so the pixel format, size and rate must stand before the input
        // and match what Render returns. Invariant formatting keeps a decimal comma out of the
        // rate.
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "bgr24",
            "-s", string.Create(CultureInfo.InvariantCulture, $"{camera.Width}x{camera.Height}"),
            "-r", plan.FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-i", "-",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "18", "-g", "30", "-pix_fmt", "yuv420p",
            "-movflags", "+faststart", Path.GetFullPath(path),
        })
        {
            info.ArgumentList.Add(a);
        }

        using var ffmpeg = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg could not be started (see scripts/setup.sh)");
        // Read while the frames are being written: if the error pipe filled up with nobody
        // reading, ffmpeg would stall and so would the writes to it.
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        using (var renderer = new ClipRenderer(camera, plan.Pictures, hall: true))
        {
            var stdin = ffmpeg.StandardInput.BaseStream;
            var count = plan.FrameCount;
            // Bounds the memory: at most this many uncompressed frames are held at once.
            const int Batch = 24;
            var frames = new Mat?[Batch];
            var truths = new List<TruthPicture>[Batch];
            var buffer = new byte[camera.Width * camera.Height * 3];
            for (var start = 0; start < count; start += Batch)
            {
                var n = Math.Min(Batch, count - start);
                // Each turn fills its own slot, and Parallel.For returns when all are done, so the
                // loop below can write in order. The frame number is the noise seed, so noise
                // differs between frames but repeats from run to run.
                Parallel.For(0, n, i =>
                {
                    var (pose, look, _) = plan.At(start + i);
                    truths[i] = [];
                    frames[i] = renderer.Render(pose, look, start + i, truths[i]);
                });
                for (var i = 0; i < n; i++)
                {
                    var f = frames[i]!;
                    // One copy takes the whole frame, as a newly allocated Mat has no padding
                    // between its rows.
                    System.Runtime.InteropServices.Marshal.Copy(f.Data, buffer, 0, buffer.Length);
                    stdin.Write(buffer);
                    f.Dispose();
                    var (_, _, segment) = plan.At(start + i);
                    truth.Frames.Add(new TruthFrame { Index = start + i, Time = (start + i) / plan.FramesPerSecond, Segment = segment, Pictures = truths[i] });
                }

                progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{plan.Name}: {Math.Min(start + n, count)} of {count} frames"));
            }

            // The end of input tells ffmpeg to finish the file. Waiting for its exit with the pipe
            // still open would hang.
            stdin.Close();
        }

        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not encode '{path}': {errors.Result.Trim()}");
        }

        truth.Save(ClipTruth.PathBeside(path));
        return truth;
    }
}
