/*
 * Builds four canvases of twenty images with buttons, four cameras and four looping fades, and
 * installs a small renderer that asks for the draw orders during each frame. After ten frames to
 * settle, SteadyFrames measures batches of frames, and the last batch must allocate nothing.
 * Counts kept by the renderer and an empty log then show that the measured frames really did their
 * work.
 */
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
            var canvas = t.NewObject("canvas" + i);
            // Orders run 3, 2, 1, 0 against creation order, so the canvases do need sorting; the
            // camera depths alternate between 0 and 1 to include ties.
            canvas.Attach<Canvas>().DrawOrder = 3 - i;
            canvas.Attach<LayoutRect>().Stretch();
            canvas.Attach<OpacityGroup>();
            for (var j = 0; j < 20; j++)
            {
                var child = canvas.NewChild("image" + j);
                child.Attach<LayoutRect>();
                child.Attach<Image>();
                child.Attach<Button>();
            }

            // Attached after the children, so the path "image3" in the definition has an object to
            // lead to.
            canvas.Attach<AnimationMachine>().Definition = Fading();

            t.NewObject("camera" + i).Attach<Camera>().Depth = i % 2;
        }

        t.Step(10);
        var runs = SteadyFrames.Allocations(t.Step, 100);
        Assert.True(runs[^1] == 0, $"steady frames allocated {SteadyFrames.Describe(runs)}");
        // Without this a renderer that was never called would pass as free of allocations.
        Assert.Equal((4, 4), orderer.Last);
        Assert.Empty(t.Runtime.Log.Lines()); // every curve found its property
    }

    private static MachineDefinition Fading()
    {
        // One looping state fades the canvas in and its image3 child out over half a second, so
        // curves keep writing through all the measured frames.
        var c = new MachineDefinition("fading");
        c.State("Fade", new Clip("fade", 0.5f, loop: true)
            .Curve("", AnimatedFloats.GroupOpacity, ValueCurve.Linear(0, 0, 0.5f, 1))
            .Curve("image3", AnimatedFloats.ColorAlpha, ValueCurve.Linear(0, 1, 0.5f, 0)));
        return c;
    }

    /// <summary>Asks for what a renderer asks every frame: the cameras in render order and the canvases in draw order.</summary>
    private sealed class OrderAsker : IRenderBackend
    {
        /// <summary>
        /// Kept between frames and refilled by each call, so that asking for the order needs no new
        /// list.
        /// </summary>
        private readonly List<Camera> _cameras = [];

        public (int Cameras, int Canvases) Last { get; private set; }

        public void RenderFrame(Runtime r)
        {
            RenderOrder.Cameras(r, _cameras);
            Last = (_cameras.Count, r.UI.CanvasesInDrawOrder().Count);
        }

        /// <summary>
        /// The pixel and draw calls do nothing, since the test needs a renderer for its per-frame
        /// questions and not for an image.
        /// </summary>
        public void CopyPixels(RenderTexture? from, Rect source, PixelTexture into, int destX, int destY)
        {
        }

        public void DrawThrough(Texture source, RenderTexture destination, Material? material)
        {
        }

        public bool SupportsShader(Shader shader) => false;
    }
}
