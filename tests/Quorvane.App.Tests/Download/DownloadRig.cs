using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;
using Quorvane.Engine.Core;

namespace Quorvane.App.Tests.Download;

/// <summary>
/// A headless app with a "VideoDownloadManager" object and the content server on loopback behind
/// it. Frames run on the manual clock; where a frame must wait for the network, the rig waits on
/// the transfers themselves (with a real time-out), never on a sleep.
/// </summary>
internal sealed class DownloadRig : IAsyncDisposable
{
    public const string TestScene = "DownloadTestScene";

    /// <summary>Longest real wait for one transfer (or server event) before the test fails.</summary>
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(20);

    private const string RequestPrefix = "content server: GET ";

    private readonly ConcurrentQueue<string> _requests = new();
    private readonly List<(int Count, TaskCompletionSource Done)> _requestWaits = [];

    private DownloadRig(string root, string served)
    {
        Root = root;
        Served = served;
    }

    /// <summary>A folder holding the data folder and the served folder, so tests can see that nothing lands beside them.</summary>
    public string Root { get; }

    /// <summary>The folder the content server serves.</summary>
    public string Served { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public ContentServerHost Server { get; private set; } = null!;

    public string DataPath => Host.DataPath;

    /// <summary>The live manager of this rig's app.</summary>
    public DownloadManager Manager => DownloadManager.LiveIn(Host.Runtime) ?? throw new InvalidOperationException("no live download manager");

    /// <summary>The runtime of this rig's app.</summary>
    public Runtime Runtime => Host.Runtime;

    /// <summary>The request targets the server has answered, in order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    /// <summary>
    /// Starts the server and the app with a scene that holds the manager (made the way the landing
    /// scene makes it), after <paramref name="prepare"/> has put files in the data folder, and runs
    /// the first frame.
    /// </summary>
    /// <remarks>
    /// <see cref="Serve"/> serves random bytes, which the media probe would rightly refuse; so unless
    /// <paramref name="realVideoCheck"/> is set, the rig's manager takes every whole body as a video.
    /// </remarks>
    public static async Task<DownloadRig> StartAsync(Action<string>? prepare = null, string? baseUrl = null, bool realVideoCheck = false)
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvane-download-" + Guid.NewGuid().ToString("N"));
        var rig = new DownloadRig(root, Path.Combine(root, "served"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(rig.Served);
        prepare?.Invoke(data);
        rig.Server = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = rig.Served, Log = rig.OnServerLog });
        rig.Host = new HeadlessHost(dataPath: data, start: false);
        DownloadSettings.For(rig.Host.Runtime).BaseUrl = baseUrl ?? rig.Server.BaseUrl;
        rig.Host.Runtime.Scenes.Register(TestScene, scene => DownloadManager.CreateObject(scene));
        rig.Host.Runtime.Scenes.Load(TestScene);
        rig.Host.Step();
        if (!realVideoCheck)
        {
            rig.Manager.CheckVideo = _ => null;
        }

        return rig;
    }

    /// <summary>A base URL on which nothing listens: the port was bound once and released.</summary>
    public static string UnusedBaseUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/videos/";
    }

    /// <summary>Puts a file of random bytes in the served folder and returns its content.</summary>
    public byte[] Serve(string name, int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        File.WriteAllBytes(Path.Combine(Served, name), data);
        return data;
    }

    /// <summary>Completes once the server has answered <paramref name="count"/> requests.</summary>
    public Task WhenRequests(int count)
    {
        lock (_requestWaits)
        {
            if (_requests.Count >= count)
            {
                return Task.CompletedTask;
            }

            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _requestWaits.Add((count, done));
            return done.Task.WaitAsync(NetworkTimeout);
        }
    }

    public string CachePath(string name) => DataPath + "/" + name;

    /// <summary>The files in the data folder that transfers use while they run.</summary>
    public string[] TempFiles() => Directory.GetFiles(DataPath).Where(p => VideoCacheFiles.IsTempName(Path.GetFileName(p))).ToArray();

    public List<string> LogSince(long mark) => Host.Log.Since(mark).ConvertAll(e => e.Text);

    /// <summary>Runs frames until the condition holds, waiting on a running transfer to end between frames.</summary>
    public async Task RunUntilAsync(Func<bool> condition, int maxFrames = 2000)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return;
            }

            var running = Manager.Transfers.Select(t => t.Completion).ToArray();
            if (running.Length > 0)
            {
                await Task.WhenAny(running).WaitAsync(NetworkTimeout);
            }

            Host.Step();
        }

        Assert.Fail($"the condition did not hold within {maxFrames} frames");
    }

    /// <summary>Runs frames until the log shows the line after <paramref name="mark"/>.</summary>
    public Task WaitForLogAsync(string line, long mark = 0) =>
        RunUntilAsync(() => Host.Log.Since(mark).Exists(e => e.Text == line));

    /// <summary>Every file and folder under the rig's root, for before/after comparisons.</summary>
    public string[] AllFiles() => Directory.GetFileSystemEntries(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void OnServerLog(string line)
    {
        if (!line.StartsWith(RequestPrefix, StringComparison.Ordinal))
        {
            return;
        }

        var target = line[RequestPrefix.Length..];
        _requests.Enqueue(target[..target.IndexOf(' ', StringComparison.Ordinal)]);
        lock (_requestWaits)
        {
            foreach (var wait in _requestWaits.Where(w => _requests.Count >= w.Count).ToArray())
            {
                wait.Done.TrySetResult();
                _requestWaits.Remove(wait);
            }
        }
    }
}
