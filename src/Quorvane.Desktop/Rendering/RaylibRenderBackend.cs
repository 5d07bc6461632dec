using Quorvane.Desktop.Layout;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using EngineRect = Quorvane.Engine.Mathematics.Rect;
using EngineTexture = Quorvane.Engine.Rendering.Texture;
using EngineTexture2D = Quorvane.Engine.Rendering.PixelTexture;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The engine's renderer on Raylib (OpenGL 3.3), a thin front over its passes. Each frame: the
/// video frames that changed are converted (<see cref="VideoUpload"/>), the cameras render in depth
/// order into their targets or onto the phone screen, through their post-processing
/// (<see cref="WorldPass"/>), and the UI canvases are drawn over everything (<see cref="UiPass"/>).
/// The phone screen is a render target of the app's screen size times <see cref="RenderScale"/>
/// (<see cref="ScreenTargets"/>); the window then shows it (<see cref="ScreenPresenter"/>), and
/// read-backs see it at full resolution (<see cref="ScreenCapture"/>). Every texture is held with
/// row 0 at the bottom of its picture.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly RenderContext _context;
    private readonly MaterialBinder _materials;
    private readonly VideoUpload _video;
    private readonly WorldPass _world;
    private readonly UiPass _ui;
    private readonly ScreenCapture _capture;
    private Runtime? _runtime;
    private long _frames;
    private bool _disposed;

    /// <param name="log">Where rendering problems are reported (each kind once).</param>
    /// <param name="fontFolder">The folder with the app's TTF fonts.</param>
    public RaylibRenderBackend(DebugLog? log, string fontFolder)
    {
        _context = new RenderContext(log, fontFolder);
        _video = new VideoUpload(_context);
        _materials = new MaterialBinder(_context, _video);
        _world = new WorldPass(_context, _materials);
        _ui = new UiPass(_context, _materials);
        _capture = new ScreenCapture(_context, () => _runtime is not null, RenderAgain);
    }

    public ShaderLibrary Shaders => _context.Shaders;

    public FontLibrary Fonts => _context.Fonts;

    /// <summary>The phone screen as an engine render texture: post-processing of a camera without a target writes here.</summary>
    public RenderTexture ScreenTexture => _context.Targets.ScreenTexture;

    /// <summary>The phone screen's render target (valid after the first frame).</summary>
    public RenderTexture2D Screen => _context.Targets.Screen;

    /// <summary>
    /// Pixels rendered per phone pixel, at most 1. The window sets it to the scale it shows the
    /// phone at, so a frame costs what the window can show; the app still sees its full screen size,
    /// and reading pixels back or saving the screen renders that frame again at full resolution.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>The size the phone screen is rendered at now.</summary>
    public (int Width, int Height) RenderSize => (Screen.Texture.Width, Screen.Texture.Height);

    /// <summary>The GPU copies of the app's textures held now, and about how many bytes they take.</summary>
    public (int Count, long Bytes) TexturesHeld => _context.Textures.Held();

    /// <summary>Frames rendered so far.</summary>
    public long Frames => _frames;

    public void RenderFrame(Runtime runtime)
    {
        _runtime = runtime;
        EnsureScreen(runtime);
        _frames++;
        RenderScreen(runtime);
    }

    /// <summary>Draws another runtime's UI canvases over the phone screen as it is (the phone's system screens).</summary>
    public void RenderOverlay(Runtime runtime)
    {
        if (runtime.UI.CanvasesInDrawOrder().Count == 0)
        {
            return;
        }

        EnsureScreen(runtime);
        _ui.Draw(runtime);
    }

    public void RenderCamera(Runtime runtime, Camera camera)
    {
        _runtime = runtime;
        EnsureScreen(runtime);
        _world.Collect(runtime);
        _world.RenderCamera(camera);
    }

    public void CopyPixels(RenderTexture? from, EngineRect source, EngineTexture2D into, int destX, int destY) =>
        _capture.CopyPixels(from, source, into, destX, destY);

    public void DrawThrough(EngineTexture source, RenderTexture destination, Quorvane.Engine.Rendering.Material? material) =>
        _materials.DrawThrough(source, destination, material);

    public void DrawOver(EngineTexture source, RenderTexture destination, Quorvane.Engine.Rendering.Material? material) =>
        _materials.DrawThrough(source, destination, material, blend: true);

    public bool SupportsShader(Quorvane.Engine.Rendering.Shader shader) => _context.Shaders.Has(shader);

    public (int Width, int Height) RenderSizeOf(RenderTexture texture) => _context.Targets.SizeOf(texture);

    /// <summary>Draws the phone screen into the window at <paramref name="dest"/> (window pixels), filtered when shrunk.</summary>
    public void DrawScreen(PanelRect dest) => ScreenPresenter.DrawScreen(_context, dest);

    /// <summary>
    /// Writes the phone screen (or a part of it, in phone pixels with y from the bottom) to a PNG
    /// file at full resolution.
    /// </summary>
    public void SaveScreen(string path, EngineRect? region = null) => _capture.SaveScreen(path, region);

    public void ReleaseUnused()
    {
        _context.Textures.Sweep();
        NativeHeap.Trim();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _context.Dispose();
    }

    private void EnsureScreen(Runtime runtime) => _context.Targets.Ensure(runtime.Screen.Width, runtime.Screen.Height, RenderScale);

    private void RenderScreen(Runtime runtime)
    {
        if (_frames % 120 == 0)
        {
            _context.Textures.Sweep();
        }

        _video.ConvertChanged();
        _world.Collect(runtime);
        _world.RenderCameras(runtime);
        _ui.Draw(runtime);
    }

    // The current frame once more, onto whatever the screen target is now (the full-size one of a
    // read-back); its cameras' rendered events have already been raised.
    private void RenderAgain()
    {
        _world.Quiet = true;
        try
        {
            RenderScreen(_runtime!);
        }
        finally
        {
            _world.Quiet = false;
        }
    }
}
