namespace Quorvane.Engine.Rendering;

/// <summary>A texture a camera renders into.</summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width} x {height} has no pixels");
        }

        _width = width;
        _height = height;
    }

    /// <summary>
    /// True for a picture made only to be shown on the phone screen (an effect's layer): the
    /// renderer may draw it at the scale it draws the screen at, so it costs what the window shows;
    /// its size for the app stays <see cref="Width"/> × <see cref="Height"/>.
    /// </summary>
    public bool FollowsScreenScale { get; set; }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Changes the size; the renderer makes a new target of that size before the next draw into it.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width} x {height} has no pixels");
        }

        if (width == _width && height == _height)
        {
            return;
        }

        _width = width;
        _height = height;
        MarkChanged();
    }

    /// <summary>Bumped by the backend after each render into it.</summary>
    public void MarkRendered() => MarkChanged();
}
