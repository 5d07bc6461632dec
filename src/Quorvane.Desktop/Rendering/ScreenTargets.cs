using Quorvane.Engine.Rendering;
using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The render targets: the phone screen (the app's screen size times the render scale), its
/// full-resolution twin for read-backs, the engine's render textures behind their GPU targets, and
/// the temporary images of post-processing and the backdrop blur. Drawing into a target is
/// bracketed by <see cref="Begin"/> and <see cref="End"/>; targets do not nest.
/// </summary>
internal sealed class ScreenTargets : IDisposable
{
    private readonly TextureCache _textures;
    private readonly Dictionary<(int W, int H, int Slot), RenderTexture> _temporaries = [];
    private RenderTexture2D _screen;
    private RenderTexture2D _fullScreen;
    private RenderTexture2D _savedScreen;
    private float _savedScale;
    private TextureCache.TargetEntry? _screenEntry;
    private int _depth;

    public ScreenTargets(TextureCache textures)
    {
        _textures = textures;
    }

    /// <summary>The phone screen as an engine render texture: post-processing of a camera without a target writes here.</summary>
    public RenderTexture ScreenTexture { get; private set; } = new(1, 1) { Name = "Screen" };

    /// <summary>The target the phone screen is drawn into now.</summary>
    public RenderTexture2D Screen => _screen;

    /// <summary>The app's screen size in phone pixels.</summary>
    public int LogicalWidth { get; private set; } = 1;

    public int LogicalHeight { get; private set; } = 1;

    /// <summary>Target pixels per phone pixel (1 while drawing at full resolution).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Whether a target is being drawn into now.</summary>
    public bool IsDrawing => _depth > 0;

    /// <summary>Makes the screen target for an app screen of this size at the render scale (kept while it fits).</summary>
    public void Ensure(int width, int height, float renderScale)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var scale = Math.Clamp(renderScale, 0.05f, 1f);
        var rw = Math.Max(1, (int)MathF.Round(width * scale));
        var rh = Math.Max(1, (int)MathF.Round(height * scale));
        if (_screen.Id != 0 && LogicalWidth == width && LogicalHeight == height)
        {
            // A window being resized changes the scale a little every frame: keep the target unless it is off by more than 3 %.
            var w0 = _screen.Texture.Width;
            if (w0 == rw || (Math.Abs(w0 - rw) <= 0.03f * rw && w0 <= width))
            {
                return;
            }
        }

        if (_screen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_screen);
        }

        LogicalWidth = width;
        LogicalHeight = height;
        _screen = TextureCache.NewTarget(rw, rh);
        Scale = (float)rw / width;
        if (ScreenTexture.Width != width || ScreenTexture.Height != height)
        {
            ScreenTexture = new RenderTexture(width, height) { Name = "Screen" };
        }

        _screenEntry = _textures.Adopt(ScreenTexture, _screen);
        _textures.ScreenScale = Scale;
    }

    public void Begin(RenderTexture2D target)
    {
        if (_depth > 0)
        {
            throw new InvalidOperationException("render targets do not nest");
        }

        _depth++;
        Raylib.BeginTextureMode(target);
    }

    public void End()
    {
        Raylib.EndTextureMode();
        _depth--;
    }

    /// <summary>The GPU target behind a render texture (the screen's own for <see cref="ScreenTexture"/>).</summary>
    public RenderTexture2D Resolve(RenderTexture texture) => texture == ScreenTexture ? _screen : _textures.Target(texture).Target;

    /// <summary>The size a render texture is drawn at.</summary>
    public (int Width, int Height) SizeOf(RenderTexture texture) =>
        texture == ScreenTexture ? (_screen.Texture.Width, _screen.Texture.Height) : _textures.SizeOf(texture);

    /// <summary>A render texture of this size kept for reuse; slots tell apart the ones used at the same time.</summary>
    public RenderTexture Temporary(int w, int h, int slot)
    {
        if (!_temporaries.TryGetValue((w, h, slot), out var t))
        {
            t = new RenderTexture(w, h) { Name = $"Camera image {slot}" };
            _temporaries[(w, h, slot)] = t;
        }

        return t;
    }

    /// <summary>
    /// Points the screen at a full-size target until <see cref="EndFullResolution"/>, so a frame
    /// drawn in between is drawn at the app's full screen size; returns that target.
    /// </summary>
    public RenderTexture2D BeginFullResolution()
    {
        if (_fullScreen.Id == 0 || _fullScreen.Texture.Width != LogicalWidth || _fullScreen.Texture.Height != LogicalHeight)
        {
            if (_fullScreen.Id != 0)
            {
                Raylib.UnloadRenderTexture(_fullScreen);
            }

            _fullScreen = TextureCache.NewTarget(LogicalWidth, LogicalHeight);
        }

        (_savedScreen, _savedScale) = (_screen, Scale);
        Switch(_fullScreen, 1f);
        return _fullScreen;
    }

    public void EndFullResolution() => Switch(_savedScreen, _savedScale);

    public void Dispose()
    {
        if (_screen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_screen);
        }

        if (_fullScreen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_fullScreen);
        }
    }

    private void Switch(RenderTexture2D screen, float scale)
    {
        _screen = screen;
        Scale = scale;
        _screenEntry!.Target = screen;
        _textures.ScreenScale = scale;
    }
}
