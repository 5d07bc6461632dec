/*
 * Checks two pieces of the LED picture on a bare runtime with a 1080x2340 screen: the effect that
 * draws a camera image through the LED material, and the component that fits textures and the
 * compositing quad to the screen. RecordingRenderer stands in for the graphics backend and keeps
 * the arguments of each draw, so the first test can compare them by reference without drawing a
 * pixel.
 */
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Timing;

namespace Quorvane.App.Tests.Atrium;

public sealed class LedPictureTests
{
    [Fact]
    public void The_led_screen_effect_feeds_the_image_and_its_size_to_the_led_material_and_draws_through_it()
    {
        using var runtime = Bare(1080, 2340);
        var blits = new RecordingRenderer();
        // The backend has to be in place before Apply, which draws through the runtime's renderer.
        runtime.Renderer = blits;
        var effect = new SceneObject(runtime, "LED Camera").Attach(new LedScreenEffect { material = LedScreenEffect.CreateMaterial() });
        var source = new RenderTexture(1080, 2340);
        var destination = new RenderTexture(1080, 2340);

        effect.Apply(source, destination);

        var m = effect.material!;
        Assert.Same(source, m.Get(Shaders.Picture));
        Assert.Equal(1080, m.Get(EffectShaders.LedResolutionX));
        Assert.Equal(2340, m.Get(EffectShaders.LedResolutionY));
        var (from, to, with) = Assert.Single(blits.Blits);
        Assert.Same(source, from);
        Assert.Same(destination, to);
        Assert.Same(m, with);
        Assert.Same(EffectShaders.LedScreen, with!.Shader);
    }

    [Fact]
    public void Init_textures_sizes_the_textures_to_the_screen_and_the_compositing_quad_to_its_aspect()
    {
        using var runtime = Bare(1080, 2340);
        var quad = new SceneObject(runtime, "Compositing Quad");
        quad.Transform.LocalScale = new Vector3(3, 1.5f, 0.25f);
        // Neither texture starts at the screen's size, so both must really be resized.
        var a = new RenderTexture(16, 16);
        var b = new RenderTexture(2048, 64);

        // No frame is stepped after this line, so the resizing has to happen while the component
        // is being attached.
        new SceneObject(runtime, "Camera").Attach(new InitTextures { textures = [a, b], compositingTransform = quad });

        Assert.Equal((1080, 2340), (a.Width, a.Height));
        Assert.Equal((1080, 2340), (b.Width, b.Height));
        // Only X changes, to width over height (1080 / 2340, about 0.46); Y and Z keep the values
        // set above.
        Assert.Equal(new Vector3(1080f / 2340f, 1.5f, 0.25f), quad.Transform.LocalScale);
        var lines = runtime.Log.Lines();
        Assert.Equal("Current Graphics Tier: 3. Quality Level 2", lines[0]);
        // One line is logged per texture, and comparing the whole remainder of the log rules out
        // extra lines.
        Assert.Equal(["Screen Dimensions 1080x2340", "Screen Dimensions 1080x2340"], lines.Skip(1));
    }

    private static Runtime Bare(int width, int height)
    {
        var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = width, ScreenHeight = height });
        return runtime;
    }

    private sealed class RecordingRenderer : IRenderBackend
    {
        public List<(Texture From, RenderTexture To, Material? With)> Blits { get; } = [];

        public void RenderFrame(Runtime runtime)
        {
        }

        public void CopyPixels(RenderTexture? from, Rect source, PixelTexture into, int destX, int destY)
        {
        }

        /// <summary>
        /// The only call that records anything; the other members do just enough to satisfy the
        /// interface.
        /// </summary>
        public void DrawThrough(Texture source, RenderTexture destination, Material? material) => Blits.Add((source, destination, material));

        public bool SupportsShader(Shader shader) => true;
    }
}
