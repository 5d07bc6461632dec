using Quorvane.Engine.Core;
using Quorvane.Engine.Timing;

namespace Quorvane.Engine.Tests;

/// <summary>A runtime on a manual clock with a fixed frame step.</summary>
internal sealed class TestRuntime : IDisposable
{
    public TestRuntime(double frame = 0.01)
    {
        Frame = frame;
        Runtime = new Runtime(new RuntimeOptions { Clock = Clock });
    }

    public ManualClock Clock { get; } = new();

    public Runtime Runtime { get; }

    public double Frame { get; set; }

    public List<string> Trace { get; } = [];

    /// <summary>An object at the root of the runtime's creation target (the active scene outside a load).</summary>
    public SceneObject NewObject(string name) => new(Runtime, name);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            Runtime.Step();
        }
    }

    public void Dispose() => Runtime.Dispose();
}
