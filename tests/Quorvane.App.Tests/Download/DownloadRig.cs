using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Engine.Core;

namespace Quorvane.App.Tests.Download;

/// <summary>
/// A headless app with a "VideoDownloadManager" object and a loopback server behind it. Frames
/// run on the manual clock; where a frame must wait for the network, the rig waits on the
/// transfers themselves (with a real time-out), never on a sleep.
/// </summary>
internal sealed class DownloadRig : IAsyncDisposable
{
    public const string TestScene = "DownloadTestScene";

    /// <summary>Longest real wait for one transfer to settle before the test fails.</summary>
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(20);

    private DownloadRig(string root, HeadlessHost host, LoopbackVideoServer server)
    {
        Root = root;
        Host = host;
        Server = server;
    }

    /// <summary>A folder holding the data folder, so tests can see that nothing lands beside it.</summary>
    public string Root { get; }

    public HeadlessHost Host { get; }

    public LoopbackVideoServer Server { get; }

    public string DataPath => Host.DataPath;

    public DownloadManager Manager
    {
        get
        {
            Host.Runtime.MakeCurrent();
            return DownloadManager.instance ?? throw new InvalidOperationException("no live download manager");
        }
    }

    /// <summary>
    /// Starts the app with a scene that holds the manager (built like the landing scene builds it),
    /// after <paramref name="prepare"/> has put files in the data folder, and runs its first frame.
    /// </summary>
    public static DownloadRig Start(Action<string>? prepare = null, string? baseUrl = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvane-download-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        prepare?.Invoke(data);
        var server = new LoopbackVideoServer();
        var host = new HeadlessHost(dataPath: data, start: false);
        DownloadSettings.For(host.Runtime).BaseUrl = baseUrl ?? server.BaseUrl;
        host.Runtime.SceneManager.Register(TestScene, _ => DownloadManager.CreateObject());
        host.Runtime.SceneManager.LoadScene(TestScene);
        host.Step();
        return new DownloadRig(root, host, server);
    }

    public string CachePath(string name) => DataPath + "/" + name;

    /// <summary>The files in the data folder that transfers use while they run.</summary>
    public string[] TempFiles() => Directory.GetFiles(DataPath).Where(p => VideoCacheFiles.IsTempName(Path.GetFileName(p))).ToArray();

    public List<string> LogSince(long mark) => Host.Log.Since(mark).ConvertAll(e => e.Text);

    /// <summary>Runs frames until the condition holds, waiting on running transfers between frames.</summary>
    public async Task RunUntilAsync(Func<bool> condition, int maxFrames = 2000)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return;
            }

            await SettleAsync();
            Host.Step();
        }

        Assert.Fail($"the condition did not hold within {maxFrames} frames");
    }

    /// <summary>Waits until one of the running transfers has finished (or none runs).</summary>
    public async Task SettleAsync()
    {
        var running = Manager.Transfers.Select(t => t.Completion).ToArray();
        if (running.Length > 0)
        {
            await Task.WhenAny(running).WaitAsync(NetworkTimeout);
        }

        Host.Runtime.MakeCurrent();
    }

    /// <summary>Runs frames until the log shows the line after <paramref name="mark"/>.</summary>
    public Task WaitForLogAsync(string line, long mark = 0) =>
        RunUntilAsync(() => Host.Log.Since(mark).Exists(e => e.Text == line));

    /// <summary>Every file under the rig's root folder, for before/after comparisons.</summary>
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

    /// <summary>The runtime of this rig on the calling thread (after an await).</summary>
    public Runtime Runtime
    {
        get
        {
            Host.Runtime.MakeCurrent();
            return Host.Runtime;
        }
    }
}
