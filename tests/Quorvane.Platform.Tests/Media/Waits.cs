using System.Diagnostics;
using Quorvane.Media;

namespace Quorvane.Platform.Tests.Media;

/// <summary>Waits on the decoders' own signals, each with a time-out; no sleeps.</summary>
internal static class Waits
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Until the decoder has a picture ready, has ended or failed.</summary>
    public static void ForFrame(FfmpegVideoDecoder decoder) =>
        Assert.True(decoder.WaitForFrame(Limit), $"no frame from {decoder.Source} within {Limit}");

    /// <summary>Takes (and returns) pictures due at <paramref name="time"/> until the one with <paramref name="index"/> comes.</summary>
    public static void TakeUntil(FfmpegVideoDecoder decoder, double time, long index, List<long>? seen = null)
    {
        while (true)
        {
            ForFrame(decoder);
            Assert.Null(decoder.Error);
            if (decoder.TryTakeFrame(time, out var frame))
            {
                var i = frame.Index;
                seen?.Add(i);
                Assert.True(frame.Timestamp <= time + 1e-6, $"frame {i} at {frame.Timestamp} s given at {time} s");
                decoder.Return(frame);
                if (i >= index)
                {
                    Assert.Equal(index, i);
                    return;
                }
            }
            else
            {
                Assert.False(decoder.EndOfStream, $"the stream ended before frame {index}");
            }
        }
    }

    /// <summary>Whether a process with this id is still running.</summary>
    public static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Waits for the process to end; the test fails if it is still there after the time-out.</summary>
    public static async Task ForExitAsync(int pid)
    {
        Process p;
        try
        {
            p = Process.GetProcessById(pid);
        }
        catch (ArgumentException)
        {
            return;
        }

        using (p)
        using (var cts = new CancellationTokenSource(Limit))
        {
            try
            {
                await p.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"process {pid} still runs after {Limit}");
            }
        }
    }
}
