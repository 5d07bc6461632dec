/*
 * Gives tests a running engine whose time moves when they say so. The constructor joins the
 * runtime to the manual clock, attaches the simulated phone, loads an empty scene and runs one
 * frame, so a test starts with a frame already behind it. From there Step and Advance move the
 * clock and the runtime together, and Dispose ends the runtime.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Timing;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Platform.Tests.Sdk.Map;

/// <summary>A runtime on a manual clock with the simulated phone and one empty scene loaded, for objects made by the test.</summary>
internal sealed class MapWorld : IDisposable
{
    /// <summary>
    /// A power of two, which a double holds exactly, so repeated frames add up without drift.
    /// </summary>
    public const double Frame = 1.0 / 64.0;

    public MapWorld()
    {
        Runtime = new Runtime(new RuntimeOptions { Clock = Clock });
        Device = new SimulatedDevice(Runtime);
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.Load("Test");
        Step();
    }

    public ManualClock Clock { get; } = new();

    public Runtime Runtime { get; }

    public SimulatedDevice Device { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves first, so that the frame runs at the new time.
            Clock.Advance(Frame);
            Runtime.Step();
        }
    }

    public void Advance(double seconds)
    {
        // Whole frames are run until the time is reached: 0.1 s is 6.4 frames and runs 7, and zero
        // seconds runs none. The nanosecond taken off keeps a rounding error in the sum from
        // costing an extra frame.
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end)
        {
            Step();
        }
    }

    public SceneObject Object(string name, SceneObject? parent = null) => new(Runtime, name, parent);

    public void Dispose() => Runtime.Dispose();
}
