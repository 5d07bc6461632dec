/*
 * Checks how SceneEvent raises its listeners: in the order they subscribed, with a failing one
 * logged and passed over, and with late subscriptions left for the next raise.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Map;

public sealed class SceneEventTests
{
    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run_in_order()
    {
        using var host = new HeadlessHost(start: false);
        var e = new SceneEvent("onGoToVideoOrAtrium");
        var calls = new List<string>();
        e.Subscribe(() => calls.Add("first"));
        e.Subscribe(() => throw new InvalidOperationException("no map"));
        e.Subscribe(() => calls.Add("third"));

        e.Invoke(host.Log);

        Assert.Equal(["first", "third"], calls);
        Assert.True(host.Log.Contains("onGoToVideoOrAtrium: a listener failed: InvalidOperationException: no map"));
    }

    [Fact]
    public void A_listener_added_while_raising_hears_the_next_raise()
    {
        using var host = new HeadlessHost(start: false);
        var e = new SceneEvent("e");
        var late = 0;
        // Each raise adds one more listener. The first adds one that does not run yet; the second
        // runs that one and adds another, so late ends at 1, not 2.
        e.Subscribe(() => e.Subscribe(() => late++));

        e.Invoke(host.Log);
        Assert.Equal(0, late);
        e.Invoke(host.Log);
        Assert.Equal(1, late);
    }
}
