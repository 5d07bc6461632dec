using Quorvane.Engine.Core;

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
            var o = new SceneObject("o" + i);
            var c = o.AddComponent<Busy>();
            if (i % 4 == 0)
            {
                c.StartSequence(Forever());
            }
        }

        t.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    private static IEnumerator<object?> Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Busy : Component
    {
        private int _n;

        protected override void Update() => _n++;

        protected override void AfterUpdate() => Transform.LocalPosition += System.Numerics.Vector3.UnitX;
    }
}
