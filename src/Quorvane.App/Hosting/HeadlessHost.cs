using System.Numerics;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Timing;
using Quorvane.Engine.UI;
using Quorvane.Phone.Simulation.Device;
using Quorvane.Phone.Simulation.SystemUi;
using Quorvane.Phone.Simulation.Web;
using Quorvane.Phone.Video;

namespace Quorvane.App.Hosting;

/// <summary>
/// The app without a window, on a manual clock: frames are stepped by code, fingers and the
/// simulated phone are driven by code, and the log is read back. Tests and headless automation
/// scripts run the real scenes through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// The default frame step: 1/64 s, a power of two, so simulated times add up exactly in binary
    /// and thresholds such as "more than 3 s" or "more than 60 s" fall on predictable frames.
    /// </summary>
    public const double DefaultFrameSeconds = 1.0 / 64.0;

    private readonly ManualClock _clock = new();

    public HeadlessHost(string? contentRoot = null, string? dataPath = null, IVideoBackendFactory? video = null, string? firstScene = null, bool start = true, string systemLanguage = "en", string? picturesPath = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "quorvane-test-" + Guid.NewGuid().ToString("N"));
        OwnsDataPath = dataPath is null;
        if (OwnsDataPath)
        {
            // Its own temporary folder never outlives the process, even when the host is not disposed.
            OwnedFolders.Add(DataPath);
        }
        Host = AppHost.Create(new AppHostOptions
        {
            Clock = _clock,
            ContentRoot = contentRoot ?? ContentLocator.Find(),
            DataPath = DataPath,
            LogToFile = false,
            VideoBackends = video,
            FirstScene = firstScene ?? Scenes.AppScenes.First,
            SystemLanguage = systemLanguage,
            Browser = Browser,
            // The run's own pictures folder: the one given (--pictures), else one inside the data folder.
            PicturesPath = picturesPath ?? Path.Combine(DataPath, "Pictures"),

            // Tests run many apps in one process; a script run turns it on (Runtime.ReclaimsAfterSceneChanges).
            ReclaimAfterSceneChanges = false,
        });
        Host.InputSource = Input;
        if (start)
        {
            Host.Start();
        }
    }

    private static readonly OwnedTempFolders OwnedFolders = new();

    public AppHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public SimulatedDevice Device => Host.Device;

    public ScriptedInput Input { get; } = new();

    public ManualClock Clock => _clock;

    /// <summary>What the app asked the browser to open (no real browser is started).</summary>
    public RecordingBrowser Browser { get; } = new();

    public SystemScreens SystemScreens => Host.SystemScreens;

    public string DataPath { get; }

    public bool OwnsDataPath { get; }

    public double FrameSeconds { get; set; } = DefaultFrameSeconds;

    public DebugLog Log => Runtime.Log;

    public string? ActiveSceneName => Runtime.Scenes.ActiveScene?.Name;

    /// <summary>Runs frames, each after moving the clock by <see cref="FrameSeconds"/>.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            CatchUpRealTimeWork();
            _clock.Advance(FrameSeconds);
            Host.Step();
        }
    }

    /// <summary>Real-time work (a video decoder) may wait this long per frame for what the frame needs.</summary>
    public TimeSpan RealTimeWorkTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Whether video downloads in flight hold simulated time to real time (the default, so a
    /// download's 45 s limit means 45 real seconds). A test of the limit itself turns it off to let
    /// 45 s of simulated time pass at once.
    /// </summary>
    public bool WaitForTransfers { get; set; } = true;

    // Transfers are skipped only where a test lets simulated time outrun them.
    private void CatchUpRealTimeWork() =>
        Runtime.CatchUpRealTimeWork(RealTimeWorkTimeout, WaitForTransfers ? null : static w => w is Common.Scripts.VideoTransfer);

    /// <summary>Runs frames until at least <paramref name="seconds"/> of simulated time have passed.</summary>
    public void Advance(double seconds)
    {
        var end = _clock.Now + seconds - 1e-9;
        while (_clock.Now < end)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the time-out (simulated seconds).</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 30)
    {
        var end = _clock.Now + timeoutSeconds;
        while (!condition())
        {
            if (_clock.Now >= end)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    /// <summary>Steps until a log line with exactly this text appears after <paramref name="afterIndex"/>.</summary>
    public bool WaitForLog(string text, double timeoutSeconds = 30, long afterIndex = 0) =>
        RunUntil(() => Log.Since(afterIndex).Exists(e => e.Text == text), timeoutSeconds);

    public bool WaitForScene(string name, double timeoutSeconds = 30) => RunUntil(() => ActiveSceneName == name, timeoutSeconds);

    /// <summary>Sends the app to the background for <paramref name="seconds"/> of real time and brings it back.</summary>
    public void Background(double seconds)
    {
        Device.SendToBackground();
        _clock.Advance(seconds);
        Device.BringToForeground();
    }

    public SceneObject? Find(string name) => Runtime.Scenes.FindObject(name);

    /// <summary>Runs a direct call into the app's components as a call of the host (<see cref="AppHost.Call"/>).</summary>
    public void Call(Action call) => Host.Call(call);

    public T? FindComponent<T>()
        where T : class => Runtime.Scenes.FindComponent<T>();

    /// <summary>Where a finger would touch an object: the centre of its UI rectangle, or its collider's centre on screen.</summary>
    public Vector2? ScreenPointOf(string objectName)
    {
        // A system screen over the app takes the finger, so its buttons are found first.
        var o = (SystemScreens.IsShowing ? SystemScreens.Find(objectName) : null) ?? Find(objectName);
        if (o is null)
        {
            return null;
        }

        if (o.Find<LayoutRect>() is { } r)
        {
            return r.GetScreenRect().Center;
        }

        var cam = Runtime.Scenes.MainCamera;
        if (cam is not null && o.Find<HitBox>() is { } box)
        {
            var p = cam.WorldToScreen(box.Transform.LocalToWorld(box.Center));
            return new Vector2(p.X, p.Y);
        }

        return null;
    }

    /// <summary>Taps an active object by name, through the same input path a finger uses.</summary>
    public void Tap(string objectName)
    {
        var p = ScreenPointOf(objectName) ?? throw new InvalidOperationException($"no active object '{objectName}' to tap (scene {ActiveSceneName})");
        TapScreen(p);
    }

    public void TapScreen(Vector2 point)
    {
        Input.Down(point);
        Step();
        Input.Up();
        Step();
    }

    /// <summary>Holds a finger on an object for a time, then lifts it.</summary>
    public void Hold(string objectName, double seconds)
    {
        var p = ScreenPointOf(objectName) ?? throw new InvalidOperationException($"no active object '{objectName}' to hold");
        Input.Down(p);
        Step();
        Advance(seconds);
        Input.Up();
        Step();
    }

    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Input.Down(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Input.Move(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }

        Input.Up();
        Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsDataPath)
        {
            OwnedFolders.Delete(DataPath);
        }
    }
}
