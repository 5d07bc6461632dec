namespace Quorvane.Engine.Rendering;

/// <summary>A texture a camera renders into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width} x {height} has no pixels");
        }

        Width = width;
        Height = height;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bumped by the backend after each render into it.</summary>
    public void MarkRendered() => MarkChanged();
}
