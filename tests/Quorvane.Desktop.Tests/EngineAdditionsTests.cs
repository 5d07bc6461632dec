/*
 * Checks that Camera.Render, called by hand on a runtime that has no window and is not stepped,
 * raises the Rendered event exactly once.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Timing;

namespace Quorvane.Desktop.Tests;

public class EngineAdditionsTests
{
    [Fact]
    public void RenderingACameraOnceWithoutAWindowOnlyAnnouncesIt()
    {
        using var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock() });
        var camera = new SceneObject(runtime, "Capture").Attach<Camera>();
        var rendered = 0;
        camera.Rendered += _ => rendered++;
        camera.Render();
        Assert.Equal(1, rendered);
    }
}
