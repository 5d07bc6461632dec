using Quorvane.Tests.Shared;

namespace Quorvane.App.Tests.Offsite;

public sealed class OffsiteAllocationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_steady_off_site_frame_allocates_nothing(int movement)
    {
        using var s = new OffsiteScene(firstVisit: false);
        Assert.True(s.Host.WaitForLog("CoroutineStartAnimation", 2, s.Mark));
        Assert.True(s.Host.RunUntil(() => s.Texts.SelectedMovement == movement, 200));

        // Well inside the movement's first text pass: no animation event, no log line. The first
        // 80 frames warm up (code run for the first time may load types once); the next 60 are
        // measured, in runs of 20 (SteadyFrames).
        s.Host.Step(80);
        var runs = SteadyFrames.Allocations(s.Host.Step, 20);

        Assert.Equal(movement, s.Texts.SelectedMovement);
        Assert.True(runs[^1] == 0, $"steady off-site frames allocated {SteadyFrames.Describe(runs)}");
    }
}
