using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Sizes render textures to the screen and the quad that shows the composited picture to the
/// screen's aspect, when it is created.
/// </summary>
public sealed class InitTextures : Component
{
    public List<RenderTexture> textures { get; set; } = [];

    public SceneObject? compositingTransform { get; set; }

    protected override void OnCreated()
    {
        var screen = Runtime.Screen;
        Log.InfoInvariant("Current Graphics Tier: {0}. Quality Level {1}", Runtime.App.GpuTier, Runtime.App.RenderQuality);
        foreach (var texture in textures)
        {
            Log.InfoInvariant("Screen Dimensions {0}x{1}", screen.Width, screen.Height);
            texture.Resize(screen.Width, screen.Height);
        }

        if (compositingTransform is not null)
        {
            var scale = compositingTransform.Transform.LocalScale;
            compositingTransform.Transform.LocalScale = scale with { X = (float)screen.Width / screen.Height };
        }
    }
}
