/*
 * Checks the order in which canvases and cameras are handed to a renderer, and which ones are left
 * out. Both tests use a local Make helper to create entries with mixed and equal keys, then
 * compare the whole resulting list, so a wrong tie or an extra entry fails.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests;

public sealed class RenderOrderTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_equal_orders_in_scene_order_without_inactive_disabled_or_nested_ones()
    {
        using var t = new TestRuntime();
        Canvas Make(string name, int order, SceneObject? parent = null)
        {
            var c = (parent?.NewChild(name) ?? t.NewObject(name)).Attach<Canvas>();
            c.DrawOrder = order;
            return c;
        }

        var a = Make("a", 5);
        var b = Make("b", 0);
        var c = Make("c", 5);
        Make("inactive", 1).SceneObject.Active = false;
        Make("disabled", 1).Enabled = false;
        // Its order of -10 would put it first if nested canvases were counted.
        Make("nested", -10, b.SceneObject);
        var d = Make("d", -3);
        var e = Make("e", 0);

        // Asked twice: the list is refilled, not added to.
        t.Runtime.UI.CanvasesInDrawOrder();
        // Order -3 gives d, 0 gives b and e, 5 gives a and c; ties keep the order of creation.
        Assert.Equal([d, b, e, a, c], t.Runtime.UI.CanvasesInDrawOrder());

        // A changed order must show in the next call, without a step in between.
        a.DrawOrder = -100;
        Assert.Equal([a, d, b, e, c], t.Runtime.UI.CanvasesInDrawOrder());
    }

    [Fact]
    public void Cameras_render_by_depth_equal_depths_in_scene_order_without_disabled_ones()
    {
        using var t = new TestRuntime();
        Camera Make(string name, float depth)
        {
            var c = t.NewObject(name).Attach<Camera>();
            c.Depth = depth;
            return c;
        }

        var a = Make("a", 1);
        var b = Make("b", -1);
        var c = Make("c", 1);
        Make("disabled", 0).Enabled = false;
        Make("inactive", 0).SceneObject.Active = false;
        var d = Make("d", 0);
        var e = Make("e", -1);
        // Starts with a stale entry: the call has to empty the list, or a would appear twice.
        var ordered = new List<Camera> { a };

        RenderOrder.Cameras(t.Runtime, ordered);
        Assert.Equal([b, e, d, a, c], ordered);
    }
}
