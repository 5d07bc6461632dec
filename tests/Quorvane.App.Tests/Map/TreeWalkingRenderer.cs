using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.App.Tests.Map;

/// <summary>
/// A renderer that draws nothing but asks the engine for everything the window's renderer reads
/// each frame: the cameras in render order with their post-processes, the meshes and 3D texts of
/// the loaded scenes with their world matrices, the canvases in draw order and, down each
/// canvas, the rectangles, opacities, button states and texts of its graphics. A headless frame
/// with it costs the engine what a window frame does, short of the GPU.
/// </summary>
internal sealed class TreeWalkingRenderer : IRenderBackend
{
    private readonly List<Camera> _cameras = [];
    private readonly List<ShapeRenderer> _meshes = [];
    private readonly List<WorldText> _texts = [];

    /// <summary>What the last frame walked: cameras, meshes, canvases and UI graphics drawn.</summary>
    public (int Cameras, int Meshes, int Canvases, int Graphics) Last { get; private set; }

    private int _graphics;

    /// <summary>A sum of what was read, so nothing read can be left out as unused.</summary>
    public float Checksum { get; private set; }

    public void RenderFrame(Runtime runtime)
    {
        RenderOrder.Cameras(runtime, _cameras);
        foreach (var camera in _cameras)
        {
            foreach (var c in camera.SceneObject.Components)
            {
                if (c is ICameraEffect && c.IsLive)
                {
                    Checksum += 1;
                }
            }

            Checksum += camera.Transform.WorldMatrix.M11 + camera.Aspect;
        }

        runtime.Scenes.FindComponents(_meshes);
        runtime.Scenes.FindComponents(_texts);
        foreach (var m in _meshes)
        {
            Checksum += m.Transform.WorldMatrix.M44 + (m.Material?.Tint.A ?? 0);
        }

        foreach (var t in _texts)
        {
            Checksum += t.Transform.WorldMatrix.M44;
        }

        _graphics = 0;
        var canvases = runtime.UI.CanvasesInDrawOrder();
        foreach (var canvas in canvases)
        {
            Walk(canvas.SceneObject);
        }

        Last = (_cameras.Count, _meshes.Count, canvases.Count, _graphics);
    }

    private void Walk(SceneObject o)
    {
        if (!o.IsLive)
        {
            return;
        }

        foreach (var c in o.Components)
        {
            if (c is not ScreenElement g || !c.IsLive || g.Rect is not { } rect)
            {
                continue;
            }

            _graphics++;
            var r = rect.GetScreenRect();
            Checksum += r.Width + g.EffectiveAlpha;
            if (o.Find<Button>() is { } button)
            {
                Checksum += button.IsPressed ? 1 : 0;
            }

            if (g is TextLabel label)
            {
                Checksum += label.Text.Length;
            }
        }

        foreach (var child in o.Transform.Children)
        {
            Walk(child.SceneObject);
        }
    }

    public void CopyPixels(RenderTexture? from, Rect source, PixelTexture into, int destX, int destY) =>
        NullRenderBackend.Instance.CopyPixels(from, source, into, destX, destY);

    public void DrawThrough(Texture source, RenderTexture destination, Material? material) => destination.MarkRendered();

    public bool SupportsShader(Shader shader) => false;
}
