/*
 * Holds the frame loop to zero allocations once it has settled, first with plain components and
 * sequences, then with animation machines. Both tests fill a runtime with objects, step it ten
 * frames to get past start-up work, then let SteadyFrames measure further frames. Allocation is
 * counted in runs, and the verdict rests on the last one, so an earlier run may still allocate
 * without failing the test.
 */
using Quorvane.Engine.Core;
using Quorvane.Tests.Shared;

namespace Quorvane.Engine.Tests;

[Collection(AllocationMeasurements.Name)]
public sealed class AllocationTests
{
    [Fact]
    public void A_steady_frame_with_updates_and_running_sequences_allocates_nothing()
    {
        using var t = new TestRuntime(frame: 1.0 / 60.0);
        for (var i = 0; i < 200; i++)
        {
            var o = t.NewObject("o" + i);
            var c = o.Attach<Busy>();
            // Every fourth object gets a sequence, 50 of the 200, so frames mix components with
            // and without one.
            if (i % 4 == 0)
            {
                c.StartSequence(Forever());
            }
        }

        t.Step(10);
        var runs = SteadyFrames.Allocations(t.Step, 100);
        Assert.True(runs[^1] == 0, $"steady frames allocated {SteadyFrames.Describe(runs)}");
    }

    [Fact]
    public void A_steady_frame_with_animators_driving_curves_allocates_nothing()
    {
        using var t = new TestRuntime(frame: 1.0 / 60.0);
        var controller = new Animation.MachineDefinition("Sway");
        controller.State("Sway", new Animation.Clip("Sway", 2f, loop: true)
            .Curve("", Animation.AnimatedFloats.LocalPositionX, Animation.ValueCurve.EaseInOut(0, 0, 2, 1))
            .Curve("Child", Animation.AnimatedFloats.LocalAngleY, Animation.ValueCurve.Linear(0, 0, 2, 360)));
        for (var i = 0; i < 20; i++)
        {
            var o = t.NewObject("a" + i);
            _ = o.NewChild("Child");
            o.Attach<Animation.AnimationMachine>().Definition = controller;
        }

        t.Step(10);
        var runs = SteadyFrames.Allocations(t.Step, 100);
        Assert.True(runs[^1] == 0, $"steady frames allocated {SteadyFrames.Describe(runs)}");
    }

    private static IEnumerator<object?> Forever()
    {
        // The loop has no end, so the sequences are still being resumed while the measurement
        // runs.
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Busy : Component
    {
        private int _n;

        protected override void OnFrame() => _n++;

        /// <summary>
        /// Moving the object every frame keeps transform changes inside the measured work.
        /// </summary>
        protected override void OnFrameSettled() => Transform.LocalPosition += System.Numerics.Vector3.UnitX;
    }
}
