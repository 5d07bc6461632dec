using BenchmarkDotNet.Attributes;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;

namespace Quorvane.Bench;

/// <summary>
/// One headless frame of the off-site scene while its texts run (the app's own work per frame:
/// the AR framework's step, the text animator and its movements, the session listener, the mirror
/// camera's placement; nothing is drawn).
/// </summary>
[MemoryDiagnoser]
public class OffsiteFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(contentRoot: ContentLocator.Find(), firstScene: "DebugScene");
        _host.Step(2);
        GlobalVariable.In(_host.Runtime).offsiteFirstTime = false;
        _host.Runtime.Scenes.Load(SceneNames.Offsite);
        if (!_host.WaitForLog("CoroutineStartAnimation", 5))
        {
            throw new InvalidOperationException("the off-site texts did not start");
        }

        _host.Step(200);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void TextsFrame() => _host.Step();
}
