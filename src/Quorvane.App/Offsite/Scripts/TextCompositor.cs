using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// On the AR camera: composites the text layer (rendered by <see cref="textCamera"/>) and its
/// mirror reflection (rendered by <see cref="mirrorCamera"/>) over the camera image through the
/// compositing material, whose "_RenderText" says whether the text layer is drawn at all. Keeps
/// the text camera's lens the AR camera's.
/// </summary>
public sealed class TextCompositor : Component, ICameraEffect
{
    private readonly Dictionary<(int W, int H), (RenderTexture Text, RenderTexture Mirror)> _layers = [];
    private Camera? _camera;

    public Material? compositingMaterial { get; set; }

    /// <summary>Renders the texts (and the masks that clip them) into its target texture.</summary>
    public Camera? textCamera { get; set; }

    /// <summary>Renders the reflection slots from the mirror's side into its target texture.</summary>
    public Camera? mirrorCamera { get; set; }

    protected override void OnActivated() => _camera = Find<Camera>();

    protected override void OnFrameSettled()
    {
        if (_camera is null || textCamera is null)
        {
            return;
        }

        textCamera.FieldOfView = _camera.FieldOfView;
        textCamera.NearPlane = _camera.NearPlane;
        textCamera.FarPlane = _camera.FarPlane;
    }

    private void UseLayers(int w, int h)
    {
        if (!_layers.TryGetValue((w, h), out var pair))
        {
            // Two sizes are kept (the window's and a capture's); a window being resized drops the rest.
            if (_layers.Count >= 2 && textCamera!.RenderTarget is { } inUse)
            {
                foreach (var key in _layers.Keys.ToList())
                {
                    if (key != (inUse.Width, inUse.Height))
                    {
                        _layers.Remove(key);
                    }
                }
            }

            // The reflection lies on the tinted water at six tenths of its strength: half the
            // text layer's size each way shows it as well, for a quarter of the pixels.
            pair = (new RenderTexture(w, h) { Name = "Text layer" }, new RenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2)) { Name = "Mirror reflection" });
            _layers[(w, h)] = pair;
        }

        textCamera!.RenderTarget = pair.Text;
        if (mirrorCamera is not null)
        {
            mirrorCamera.RenderTarget = pair.Mirror;
        }
    }

    public void Apply(RenderTexture source, RenderTexture destination)
    {
        if (compositingMaterial is null)
        {
            Runtime.Renderer.DrawThrough(source, destination, null);
            return;
        }

        // The layers are rendered at the size the AR camera's picture is drawn at (the window's
        // scale, or the full screen for a capture); when that changes they are rendered again now,
        // at the new size.
        var (w, h) = Runtime.Renderer.RenderSizeOf(destination);
        if (textCamera?.RenderTarget is { } current && (current.Width != w || current.Height != h))
        {
            UseLayers(w, h);
            mirrorCamera?.Render();
            textCamera.Render();
        }

        compositingMaterial.Set(OffsiteShaders.TextPicture, textCamera?.RenderTarget);
        compositingMaterial.Set(OffsiteShaders.ReflectionPicture, mirrorCamera?.RenderTarget);
        Runtime.Renderer.DrawThrough(source, destination, compositingMaterial);
    }
}
