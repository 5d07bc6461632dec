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
        // 60 frames warm up (code run for the first time may load types once); the next 60 count.
        s.Host.Step(80);
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(movement, s.Texts.SelectedMovement);
        Assert.Equal(0, allocated);
    }
}
