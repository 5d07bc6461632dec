using System.Diagnostics;
using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;

namespace Quorvane.Bench;

/// <summary>
/// A whole download of a large video from the loopback content server, through the app's own
/// path (a headless app stepping frames at 60 per second in real time, the download manager's
/// sequence, the transfer to a temporary file, the rename, the callback), against curl fetching
/// the same URL from the same server into /dev/null in the same run, with the app's data folder
/// in memory (tmpfs) so that the disk's speed is not what is measured (and, for the record, curl
/// storing the body into a file in that folder too, as the app must); then both again writing to
/// the disk, for the record. Reports both throughputs, their ratio, and how much the process's
/// peak resident memory and managed heap grew during the app's download. Goals: ratio at least
/// 0.9, memory growth at most 32 MB.
/// </summary>
internal static class DownloadBench
{
    private const string Video = "bench.mp4";
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Rounds when none are asked for; the median of them is reported.</summary>
    public const int DefaultRounds = 5;

    public static int Run(int sizeMb, int rounds)
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvane-download-bench-" + Guid.NewGuid().ToString("N"));
        var served = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        try
        {
            return RunIn(served, data, (long)sizeMb << 20, rounds);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static int RunIn(string served, string diskData, long size, int rounds)
    {
        Console.WriteLine($"download bench: {size >> 20} MB, {rounds} rounds, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        WriteRandomFile(Path.Combine(served, Video), size);

        var server = ContentServerHost.StartAsync(new ContentServerOptions { Folder = served }).GetAwaiter().GetResult();
        var ramData = Directory.Exists("/dev/shm") ? Path.Combine("/dev/shm", "quorvane-download-bench-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            var url = server.BaseUrl + Video;
            Curl(url, "/dev/null"); // the served file is in the page cache from here on

            // The goal: the app's whole path against the bare transfer. The app's data folder is
            // in memory (tmpfs), so the machine's disk speed is not what is measured.
            var met = true;
            if (ramData is not null)
            {
                Directory.CreateDirectory(ramData);
                met = Measure("data folder in memory (tmpfs), curl into /dev/null", server, ramData, "/dev/null", size, rounds, goal: true);
            }
            else
            {
                Console.WriteLine("no /dev/shm: the goal is measured with the data folder on disk");
            }

            // For the record: both writing to the disk, the app also flushing the file to it
            // before publishing.
            var diskMet = Measure("data folder on disk, curl into a file on the same disk", server, diskData, Path.Combine(diskData, "curl.out"), size, rounds, goal: ramData is null);
            return (ramData is null ? diskMet : met) ? 0 : 1;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (ramData is not null && Directory.Exists(ramData))
            {
                Directory.Delete(ramData, recursive: true);
            }
        }
    }

    private static bool Measure(string label, ContentServerHost server, string data, string curlTarget, long size, int rounds, bool goal)
    {
        Console.WriteLine(label + ":");
        var url = server.BaseUrl + Video;
        using var host = new HeadlessHost(dataPath: data, start: false);
        DownloadSettings.For(host.Runtime).BaseUrl = server.BaseUrl;
        host.Runtime.Scenes.Register("BenchScene", scene => DownloadManager.CreateObject(scene));
        host.Runtime.Scenes.Load("BenchScene");
        host.Step();
        AppDownload(host, data, size, out _); // warm-up: the code paths are compiled

        var curlRates = new List<double>();
        var storingRates = new List<double>();
        var appRates = new List<double>();
        var rssGrowth = new List<double>();
        var heapGrowth = new List<double>();
        for (var r = 1; r <= rounds; r++)
        {
            var curlSeconds = Curl(url, curlTarget);
            var appSeconds = AppDownload(host, data, size, out var memory);
            curlRates.Add(size / curlSeconds / 1e6);
            appRates.Add(size / appSeconds / 1e6);
            rssGrowth.Add(memory.RssGrowth / 1048576.0);
            heapGrowth.Add(memory.HeapGrowth / 1048576.0);
            var storing = "";
            if (curlTarget == "/dev/null")
            {
                // For the record: curl storing the body where the app does, which /dev/null spares it.
                var stored = Path.Combine(data, "curl.out");
                var storingSeconds = Curl(url, stored);
                File.Delete(stored);
                storingRates.Add(size / storingSeconds / 1e6);
                storing = string.Create(CultureInfo.InvariantCulture, $", curl into a file beside the app's {storingRates[^1]:0} MB/s");
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round {r}: curl {curlRates[^1]:0} MB/s ({curlSeconds:0.000} s), app {appRates[^1]:0} MB/s ({appSeconds:0.000} s), ratio {appRates[^1] / curlRates[^1]:0.00}{storing}, peak RSS +{rssGrowth[^1]:0.0} MB, managed heap +{heapGrowth[^1]:0.0} MB"));
        }

        if (curlTarget != "/dev/null")
        {
            File.Delete(curlTarget);
        }

        var ratio = Median(appRates) / Median(curlRates);
        var worstRss = rssGrowth.Max();
        var worstHeap = heapGrowth.Max();
        var met = ratio >= 0.9 && worstRss <= 32 && worstHeap <= 32;
        var storingMedian = storingRates.Count > 0
            ? string.Create(CultureInfo.InvariantCulture, $"; curl into a file beside the app's {Median(storingRates):0} MB/s, the app's ratio to it {Median(appRates) / Median(storingRates):0.00}")
            : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median: curl {Median(curlRates):0} MB/s, app {Median(appRates):0} MB/s, ratio {ratio:0.00}{storingMedian}; worst growth: peak RSS {worstRss:0.0} MB, managed heap {worstHeap:0.0} MB"));
        if (goal)
        {
            Console.WriteLine(met ? "  goals met (ratio >= 0.90, growth <= 32 MB)" : "  goals NOT met (ratio >= 0.90, growth <= 32 MB)");
        }

        return met;
    }

    /// <summary>
    /// One download through the app: from the call of PreDownloadVideo to its callback, with
    /// frames stepped at 60 per second of real time and the app's clock following real time.
    /// </summary>
    private static double AppDownload(HeadlessHost host, string data, long size, out MemoryGrowth memory)
    {
        var cached = Path.Combine(data, Video);
        File.Delete(cached);
        var manager = DownloadManager.LiveIn(host.Runtime) ?? throw new InvalidOperationException("no download manager");

        // The served file is random bytes of the chosen size, which the media probe rightly refuses
        // as a video; the bench measures the transfer, so the received body is taken as it is.
        manager.CheckVideo = _ => null;
        var done = "Downloaded video: " + Video;
        var mark = host.Log.LastIndex;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var sampler = new MemorySampler();

        var clock = Stopwatch.StartNew();
        var lastFrame = 0.0;
        manager.PreDownloadVideo(Video);
        while (!host.Log.Since(mark).Exists(e => e.Text == done))
        {
            var next = lastFrame + FrameSeconds;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }

            var now = clock.Elapsed.TotalSeconds;
            host.FrameSeconds = now - lastFrame;
            lastFrame = now;
            host.Step();
            if (clock.Elapsed.TotalSeconds > 600)
            {
                throw new TimeoutException("the app's download did not end within 10 minutes");
            }
        }

        var seconds = clock.Elapsed.TotalSeconds;
        memory = sampler.Stop();
        var length = new FileInfo(cached).Length;
        if (length != size)
        {
            throw new InvalidOperationException($"the app's download ended with {length} of {size} bytes: {string.Join(" | ", host.Log.Since(mark).Select(e => e.Text))}");
        }

        return seconds;
    }

    /// <summary>curl into a file (or /dev/null); its own total time, so its process start is not counted against it.</summary>
    private static double Curl(string url, string target)
    {
        var start = new ProcessStartInfo("curl", ["-s", "-S", "-o", target, "-w", "%{http_code} %{size_download} %{time_total}", url])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl could not be started (apt-get install curl)");
        var output = curl.StandardOutput.ReadToEnd();
        var error = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        var parts = output.Split(' ');
        if (curl.ExitCode != 0 || parts.Length != 3 || parts[0] != "200")
        {
            throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {output} {error}");
        }

        return double.Parse(parts[2], CultureInfo.InvariantCulture);
    }

    private static void WriteRandomFile(string path, long size)
    {
        var buffer = new byte[1 << 20];
        var random = new Random(7);
        using var file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, preallocationSize: size);
        for (long at = 0; at < size; at += buffer.Length)
        {
            random.NextBytes(buffer);
            var n = (int)Math.Min(buffer.Length, size - at);
            RandomAccess.Write(file, buffer.AsSpan(0, n), at);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private readonly record struct MemoryGrowth(long RssGrowth, long HeapGrowth);

    /// <summary>
    /// Watches the process while a download runs: the peak resident set from the kernel's
    /// high-water mark (reset at the start where the kernel allows it, and sampled as well) and
    /// the managed heap, both against their values at the start.
    /// </summary>
    private sealed class MemorySampler : IDisposable
    {
        private readonly long _rssStart = ReadStatusKb("VmRSS:") * 1024;
        private readonly long _heapStart = GC.GetTotalMemory(false);
        private readonly Thread _thread;
        private volatile bool _stop;
        private long _rssPeak;
        private long _heapPeak;

        public MemorySampler()
        {
            try
            {
                // "5" resets the peak resident set (VmHWM) of this process to its current size.
                File.WriteAllText("/proc/self/clear_refs", "5");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            _rssPeak = _rssStart;
            _heapPeak = _heapStart;
            _thread = new Thread(Sample) { IsBackground = true, Name = "memory sampler" };
            _thread.Start();
        }

        public MemoryGrowth Stop()
        {
            _stop = true;
            _thread.Join();
            var hwm = ReadStatusKb("VmHWM:") * 1024;
            return new MemoryGrowth(Math.Max(hwm, _rssPeak) - _rssStart, _heapPeak - _heapStart);
        }

        public void Dispose()
        {
            if (!_stop)
            {
                Stop();
            }
        }

        private static long ReadStatusKb(string field)
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                {
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }

            return 0;
        }

        private void Sample()
        {
            while (!_stop)
            {
                _rssPeak = Math.Max(_rssPeak, ReadStatusKb("VmRSS:") * 1024);
                _heapPeak = Math.Max(_heapPeak, GC.GetTotalMemory(false));
                Thread.Sleep(5);
            }
        }
    }
}
