using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Engine.Core;

namespace Quorvane.App.Tests.Shell;

/// <summary>
/// Two runtimes on one thread, and two apps in one process: each component reads its own
/// runtime's log, and each app's frames read its own process-wide records, with nothing switched
/// between them.
/// </summary>
public sealed class AppProcessTests
{
    [Fact]
    public void A_system_screens_component_logs_to_the_system_screens_log_while_the_app_is_stepped_on_the_same_thread()
    {
        using var host = new HeadlessHost(start: false);
        var system = host.Host.SystemScreens.Runtime;

        // After the system screens' first frame, which loads their scene, the probe joins it.
        host.Step();
        new SceneObject(system, "Probe").Attach<FrameLogger>();
        new SceneObject(host.Runtime, "Probe").Attach<FrameLogger>();

        host.Step(3);

        Assert.Equal(3, system.Log.Lines().Count(l => l == FrameLogger.Line + system.GetHashCode()));
        Assert.Equal(3, host.Log.Lines().Count(l => l == FrameLogger.Line + host.Runtime.GetHashCode()));
        Assert.DoesNotContain(host.Log.Lines(), l => l == FrameLogger.Line + system.GetHashCode());
        Assert.DoesNotContain(system.Log.Lines(), l => l == FrameLogger.Line + host.Runtime.GetHashCode());
    }

    [Fact]
    public void Each_apps_frames_read_its_own_records_even_when_one_host_is_stepped_within_the_others_call()
    {
        using var first = new HeadlessHost(start: false);
        using var second = new HeadlessHost(start: false);
        var inFirst = new SceneObject(first.Runtime, "Reader").Attach<RecordReader>();
        var inSecond = new SceneObject(second.Runtime, "Reader").Attach<RecordReader>();

        second.Step();
        first.Step();
        Assert.Same(GlobalVariable.In(first.Runtime), inFirst.Seen);
        Assert.Same(GlobalVariable.In(second.Runtime), inSecond.Seen);
        Assert.NotSame(inFirst.Seen, inSecond.Seen);

        // A call of one host that steps the other: each frame reads its own app's record, and the
        // first host's process is back when the second's frame has ended.
        GlobalVariable? afterInnerFrame = null;
        first.Call(() =>
        {
            second.Step();
            afterInnerFrame = GlobalVariable.Instance;
        });
        Assert.Same(GlobalVariable.In(second.Runtime), inSecond.Seen);
        Assert.Same(GlobalVariable.In(first.Runtime), afterInnerFrame);
    }

    [Fact]
    public void Outside_its_hosts_calls_the_apps_records_are_read_through_its_runtime_and_the_static_says_so()
    {
        using var host = new HeadlessHost(start: false);
        host.Step();

        var e = Assert.Throws<InvalidOperationException>(() => GlobalVariable.Instance);
        Assert.Contains("within its host's calls", e.Message, StringComparison.Ordinal);
        Assert.Null(DownloadManager.LiveIn(host.Runtime));
        GlobalVariable.In(host.Runtime).mapAvailable = true;
        var seen = false;
        host.Call(() => seen = GlobalVariable.Instance.mapAvailable);
        Assert.True(seen);
    }

    private sealed class FrameLogger : Component
    {
        public const string Line = "frame of the runtime ";

        protected override void OnFrame() => Log.Info(Line + Runtime.GetHashCode());
    }

    private sealed class RecordReader : Component
    {
        public GlobalVariable? Seen { get; private set; }

        protected override void OnFrame() => Seen = GlobalVariable.Instance;
    }
}
