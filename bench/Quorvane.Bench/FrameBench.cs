/*
 * Measures one engine step over a populated scene. Setup builds a Runtime on a ManualClock, fills
 * it with objects and runs ten warm-up frames through Frame itself. BenchmarkDotNet then calls
 * Frame repeatedly on that same runtime, so transforms and counters carry on from one call to the
 * next until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Quorvane.Engine.Core;
using Quorvane.Engine.Timing;

namespace Quorvane.Bench;

/// <summary>
/// One frame of a scene with 1,000 objects carrying three components each and 100 running
/// sequences, in steady state (after the first frames have started everything).
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private readonly ManualClock _clock = new();
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Clock = _clock });
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject(_runtime, "o" + i);
            o.Attach<Spinner>();
            o.Attach<Counter>();
            var follower = o.Attach<Follower>();
            if (i < 100)
            {
                follower.StartSequence(Forever(follower));
            }
        }

        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Time moves only here, so a frame covers 1/60 s however slowly the machine runs it.
        _clock.Advance(1.0 / 60.0);
        _runtime.Step();
    }

    /// <summary>
    /// The loop has no exit, so the sequences started in Setup are still running in the measured
    /// frames.
    /// </summary>
    private static IEnumerator<object?> Forever(Follower f)
    {
        while (true)
        {
            f.Ticks++;
            yield return null;
        }
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// The added turn is about one degree (2 × atan 0.0087 ≈ 0.0174 rad). Its quaternion is
        /// slightly longer than 1, so without Normalize the rotation's length would grow frame
        /// after frame.
        /// </summary>
        protected override void OnFrame() =>
            Transform.LocalRotation = System.Numerics.Quaternion.Normalize(Transform.LocalRotation * new System.Numerics.Quaternion(0, 0.0087f, 0, 1));
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }

    private sealed class Follower : Component
    {
        public int Ticks { get; set; }

        protected override void OnFrameSettled() => Transform.LocalPosition += new System.Numerics.Vector3(0.001f, 0, 0);
    }
}
