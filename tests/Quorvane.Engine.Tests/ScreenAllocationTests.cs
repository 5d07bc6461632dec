using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Tests.Shared;

namespace Quorvane.Engine.Tests;

/// <summary>A steady frame of a screen (canvases, cameras, animators) with a renderer's per-frame questions allocates nothing.</summary>
[Collection(AllocationMeasurements.Name)]
public sealed class ScreenAllocationTests
{
    [Fact]
    public void A_steady_frame_with_canvases_cameras_and_animators_and_their_draw_order_asked_allocates_nothing()
    {
        using var t = new TestRuntime(frame: 1.0 / 60.0);
        var orderer = new OrderAsker();
        t.Runtime.Renderer = orderer;
        for (var i = 0; i < 4; i++)
        {
            var canvas = new SceneObject("canvas" + i);
            canvas.AddComponent<Canvas>().SortOrder = 3 - i;
            canvas.AddComponent<UIRect>().Stretch();
            canvas.AddComponent<CanvasGroup>();
            for (var j = 0; j < 20; j++)
            {
                var child = new SceneObject("image" + j, canvas);
                child.AddComponent<UIRect>();
                child.AddComponent<Image>();
                child.AddComponent<Button>();
            }

            canvas.AddComponent<Animator>().Controller = Fading();

            new SceneObject("camera" + i).AddComponent<Camera>().Depth = i % 2;
        }

        t.Step(10);
        var runs = SteadyFrames.Allocations(t.Step, 100);
        Assert.True(runs[^1] == 0, $"steady frames allocated {SteadyFrames.Describe(runs)}");
        Assert.Equal((4, 4), orderer.Last);
        Assert.Empty(t.Runtime.Log.Lines()); // every curve found its property
    }

    private static AnimatorController Fading()
    {
        var c = new AnimatorController("fading");
        c.State("Fade", new AnimationClip("fade", 0.5f, loop: true)
            .Curve("", "CanvasGroup.alpha", AnimationCurve.Linear(0, 0, 0.5f, 1))
            .Curve("image3", "Graphic.color.a", AnimationCurve.Linear(0, 1, 0.5f, 0)));
        return c;
    }

    /// <summary>Asks for what a renderer asks every frame: the cameras in render order and the canvases in draw order.</summary>
    private sealed class OrderAsker : IRenderBackend
    {
        private readonly List<Camera> _cameras = [];

        public (int Cameras, int Canvases) Last { get; private set; }

        public void RenderFrame(Runtime r)
        {
            RenderOrder.Cameras(r, _cameras);
            Last = (_cameras.Count, r.UI.CanvasesInDrawOrder().Count);
        }

        public void ReadPixels(RenderTexture? from, Rect source, Texture2D into, int destX, int destY)
        {
        }

        public void Blit(Texture source, RenderTexture destination, Material? material)
        {
        }

        public bool SupportsShader(string name) => false;
    }
}
