using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Mathematics.Color;
using EngineRect = Quorvane.Engine.Mathematics.Rect;
using EngineTexture = Quorvane.Engine.Rendering.Texture;
using EngineTexture2D = Quorvane.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlMaterial = Raylib_cs.Material;
using RlTexture2D = Raylib_cs.Texture2D;
using UiImage = Quorvane.Engine.UI.Image;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The engine's renderer on Raylib (OpenGL 3.3). Each frame it clears the phone screen (a render
/// target of the app's screen size times <see cref="RenderScale"/>), renders the cameras in depth
/// order, each into its target texture or onto the screen and through its post-processing, then
/// draws the UI canvases in sort order and open dropdown lists over everything. The window then
/// shows the screen.
///
/// The engine is left-handed (x right, y up, z forward) and OpenGL right-handed: the view matrix
/// ends with a flip of z, so meshes keep their engine coordinates and their clockwise fronts become
/// OpenGL's counter-clockwise ones. Every texture is held with row 0 at the bottom of its picture.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly DebugLog? _log;
    private readonly TextureCache _textures;
    private readonly MeshLibrary _meshes;
    private readonly Stack<List<Camera>> _cameraLists = new();
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<TextMesh3D> _texts = [];
    private readonly List<DrawItem> _drawList = [];
    private readonly List<Dropdown> _openDropdowns = [];
    private readonly List<ICameraPostProcess> _post = [];
    private readonly List<TextLine> _lines = [];
    private readonly Dictionary<(int W, int H, int Slot), RenderTexture> _temporaries = [];
    private readonly ConditionalWeakTable<TextLabel, LabelLayout> _labelLayouts = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private RlMaterial _material;
    private Quorvane.Engine.Rendering.Material? _blurMaterial;
    private RenderTexture2D _screen;
    private RenderTexture2D _fullScreen;
    private TextureCache.TargetEntry? _screenEntry;
    private Runtime? _runtime;
    private int _logicalWidth = 1;
    private int _logicalHeight = 1;
    private float _scale = 1f;
    private bool _quiet;
    private int _targetDepth;
    private long _frames;
    private bool _disposed;

    /// <param name="log">Where rendering problems are reported (each kind once).</param>
    /// <param name="fontFolder">The folder with the app's TTF fonts.</param>
    public RaylibRenderBackend(DebugLog? log, string fontFolder)
    {
        _log = log;
        _textures = new TextureCache(log);
        _meshes = new MeshLibrary();
        Shaders = new ShaderLibrary();
        Fonts = new FontLibrary(fontFolder);
        _material = Raylib.LoadMaterialDefault();
        ScreenTexture = new RenderTexture(1, 1) { Name = "Screen" };
    }

    public ShaderLibrary Shaders { get; }

    public FontLibrary Fonts { get; }

    /// <summary>The phone screen as an engine render texture: post-processing of a camera without a target writes here.</summary>
    public RenderTexture ScreenTexture { get; private set; }

    /// <summary>The phone screen's render target (valid after the first frame).</summary>
    public RenderTexture2D Screen => _screen;

    /// <summary>
    /// Pixels rendered per phone pixel, at most 1. The window sets it to the scale it shows the
    /// phone at, so a frame costs what the window can show; the app still sees its full screen size,
    /// and reading pixels back or saving the screen renders that frame again at full resolution.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>The size the phone screen is rendered at now.</summary>
    public (int Width, int Height) RenderSize => (_screen.Texture.Width, _screen.Texture.Height);

    /// <summary>Frames rendered so far.</summary>
    public long Frames => _frames;

    public void RenderFrame(Runtime runtime)
    {
        _runtime = runtime;
        EnsureScreen(runtime.Screen.Width, runtime.Screen.Height);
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

        EnsureScreen(runtime.Screen.Width, runtime.Screen.Height);
        BeginTarget(_screen);
        Rlgl.PushMatrix();
        Rlgl.Scalef(_scale, _scale, 1);
        try
        {
            DrawUi(runtime);
        }
        finally
        {
            Rlgl.PopMatrix();
            EndTarget();
        }
    }

    private void RenderScreen(Runtime runtime)
    {
        if (_frames % 120 == 0)
        {
            _textures.Sweep();
        }

        ConvertVideoFrames();
        CollectWorld(runtime);
        // Depth order, equal depths in scene order. The list is this pass's own, from a small pool:
        // reading the screen back from a post-process or a rendered event renders the frame again
        // inside the loop below, and a steady frame allocates nothing.
        var ordered = _cameraLists.Count > 0 ? _cameraLists.Pop() : [];
        RenderOrder.Cameras(runtime, ordered);

        // The screen starts black, unless the first camera to draw on it paints it whole anyway
        // (a full-screen pass less on a 1080 x 2340 target).
        var first = ordered.Find(c => c.TargetTexture is null);
        if (first is null || first.ClearFlags != CameraBackground.SolidColor || HasPostProcess(first))
        {
            BeginTarget(_screen);
            Raylib.ClearBackground(RlColor.Black);
            EndTarget();
        }

        foreach (var camera in ordered)
        {
            RenderCameraCore(camera);
        }

        ordered.Clear();
        _cameraLists.Push(ordered);

        BeginTarget(_screen);
        Rlgl.PushMatrix();
        Rlgl.Scalef(_scale, _scale, 1);
        try
        {
            DrawUi(runtime);
        }
        finally
        {
            Rlgl.PopMatrix();
            EndTarget();
        }
    }

    /// <summary>
    /// The phone screen at full resolution: the screen target itself when it is rendered at scale 1,
    /// else the current frame rendered once more into a full-size target (without the cameras'
    /// rendered notifications, which the frame has already given).
    /// </summary>
    private RenderTexture2D FullResolutionScreen()
    {
        if (_scale >= 1f || _runtime is null)
        {
            return _screen;
        }

        if (_fullScreen.Id == 0 || _fullScreen.Texture.Width != _logicalWidth || _fullScreen.Texture.Height != _logicalHeight)
        {
            if (_fullScreen.Id != 0)
            {
                Raylib.UnloadRenderTexture(_fullScreen);
            }

            _fullScreen = TextureCache.NewTarget(_logicalWidth, _logicalHeight);
        }

        var (screen, scale) = (_screen, _scale);
        _screen = _fullScreen;
        _scale = 1f;
        _screenEntry!.Target = _fullScreen;
        _textures.ScreenScale = 1f;
        _quiet = true;
        try
        {
            RenderScreen(_runtime);
        }
        finally
        {
            _quiet = false;
            _screen = screen;
            _scale = scale;
            _screenEntry.Target = screen;
            _textures.ScreenScale = scale;
        }

        return _fullScreen;
    }

    public void RenderCamera(Runtime runtime, Camera camera)
    {
        _runtime = runtime;
        EnsureScreen(runtime.Screen.Width, runtime.Screen.Height);
        CollectWorld(runtime);
        RenderCameraCore(camera);
    }

    public unsafe void ReadPixels(RenderTexture? from, EngineRect source, EngineTexture2D into, int destX, int destY)
    {
        if (into.SourcePath is not null)
        {
            throw new InvalidOperationException($"pixels cannot be read into the image file texture '{into.Name}'");
        }

        var rt = from is null || from == ScreenTexture ? FullResolutionScreen() : _textures.Target(from).Target;
        if (rt.Id == 0)
        {
            return;
        }

        var w = rt.Texture.Width;
        var h = rt.Texture.Height;
        var sx = Math.Max(0, (int)source.X);
        var sy = Math.Max(0, (int)source.Y);
        var sw = Math.Min((int)source.Width, w - sx);
        var sh = Math.Min((int)source.Height, h - sy);
        sw = Math.Min(sw, into.Width - destX);
        sh = Math.Min(sh, into.Height - destY);
        if (sw <= 0 || sh <= 0 || destX < 0 || destY < 0)
        {
            Report("read-bounds", $"ReadPixels of {source} into {into.Width} x {into.Height} at ({destX}, {destY}) reads nothing: out of bounds");
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var data = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            var bpp = into.BytesPerPixel;
            var pixels = into.Pixels;
            for (var y = 0; y < sh; y++)
            {
                var src = data + ((((sy + y) * w) + sx) * 4);
                var dst = (((destY + y) * into.Width) + destX) * bpp;
                for (var x = 0; x < sw; x++)
                {
                    pixels[dst] = src[0];
                    pixels[dst + 1] = src[1];
                    pixels[dst + 2] = src[2];
                    if (bpp == 4)
                    {
                        pixels[dst + 3] = src[3];
                    }

                    src += 4;
                    dst += bpp;
                }
            }
        }
        finally
        {
            Raylib.MemFree(data);
        }

        into.MarkChanged();
    }

    public void Blit(EngineTexture source, RenderTexture destination, Quorvane.Engine.Rendering.Material? material)
    {
        var program = Shaders.Get(material?.Shader.Name ?? ShaderLibrary.UnlitTexture);
        if (material is not null && !Shaders.Has(material.Shader.Name))
        {
            Report("shader:" + material.Shader.Name, $"Shader '{material.Shader.Name}' is not known; drawing with {ShaderLibrary.UnlitTexture}");
        }

        var src = TextureOf(source);
        var dst = destination == ScreenTexture ? _screen : _textures.Target(destination).Target;
        BeginTarget(dst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(program.Shader);
        ApplyUniforms(program, material, source, forMesh: false);
        DrawFullQuad(src?.Id ?? Rlgl.GetTextureIdDefault(), dst.Texture.Width, dst.Texture.Height, ToRl(material?.Color ?? EngineColor.White));
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        EndTarget();
        destination.MarkRendered();
    }

    public bool SupportsShader(string name) => Shaders.Has(name);

    /// <summary>Draws the phone screen into the window at <paramref name="dest"/> (window pixels), filtered when shrunk.</summary>
    public void DrawScreen(PanelRect dest)
    {
        if (_screen.Id == 0)
        {
            return;
        }

        var w = _screen.Texture.Width;
        var h = _screen.Texture.Height;
        if (Math.Abs(dest.Width - w) < 1.5f && Math.Abs(dest.Height - h) < 1.5f)
        {
            // Rendered at the size shown: a plain copy, far cheaper than a textured quad in software GL.
            CopyToWindow(_screen, (int)MathF.Round(dest.X), (int)MathF.Round(dest.Y));
            return;
        }

        var src = new Rectangle(0, 0, w, -h);
        var dst = new Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        if (dest.Width < w * 0.8f)
        {
            var program = Shaders.Get(ShaderLibrary.Downscale);
            Raylib.BeginShaderMode(program.Shader);
            var footprint = new Vector2(1f / dest.Width, 1f / dest.Height);
            Raylib.SetShaderValue(program.Shader, program.Location("footprint"), footprint, ShaderUniformDataType.Vec2);
            Raylib.DrawTexturePro(_screen.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
        }
        else
        {
            Raylib.DrawTexturePro(_screen.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
        }
    }

    /// <summary>Copies a render target 1:1 into the window's framebuffer with its top-left corner at (x, y) (window pixels, y down).</summary>
    public static void CopyToWindow(RenderTexture2D target, int x, int y)
    {
        const int ReadFramebuffer = 0x8CA8;
        const int DrawFramebuffer = 0x8CA9;
        const int Framebuffer = 0x8D40;
        const int ColorBufferBit = 0x4000;
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        var windowH = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Both are bottom-up in GL, so no flip: only the window's y is turned round. The arguments
        // are corners (x0, y0, x1, y1), as glBlitFramebuffer takes them.
        var y0 = windowH - (y + h);
        NativeMethods.BlitFramebuffer(0, 0, w, h, x, y0, x + w, y0 + h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Writes the phone screen (or a part of it, in phone pixels with y from the bottom) to a PNG
    /// file at full resolution.
    /// </summary>
    public void SaveScreen(string path, EngineRect? region = null)
    {
        if (_screen.Id == 0)
        {
            throw new InvalidOperationException("the phone screen has not been rendered yet");
        }

        Rlgl.DrawRenderBatchActive();
        var full = FullResolutionScreen();
        var image = Raylib.LoadImageFromTexture(full.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (region is { } r)
            {
                var h = full.Texture.Height;
                Raylib.ImageCrop(ref image, new Rectangle(r.X, h - (r.Y + r.Height), r.Width, r.Height));
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            ExportPng(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static void ExportPng(RlImage image, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"screenshot {path}: only .png files are written", nameof(path));
        }

        if (!Raylib.ExportImage(image, path))
        {
            throw new IOException($"screenshot {path} could not be written");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _textures.Dispose();
        _meshes.Dispose();
        Shaders.Dispose();
        Fonts.Dispose();
        if (_screen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_screen);
        }

        if (_fullScreen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_fullScreen);
        }
    }

    private void EnsureScreen(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var scale = Math.Clamp(RenderScale, 0.05f, 1f);
        var rw = Math.Max(1, (int)MathF.Round(width * scale));
        var rh = Math.Max(1, (int)MathF.Round(height * scale));
        if (_screen.Id != 0 && _logicalWidth == width && _logicalHeight == height)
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

        _logicalWidth = width;
        _logicalHeight = height;
        _screen = TextureCache.NewTarget(rw, rh);
        _scale = (float)rw / width;
        if (ScreenTexture.Width != width || ScreenTexture.Height != height)
        {
            ScreenTexture = new RenderTexture(width, height) { Name = "Screen" };
        }

        _screenEntry = _textures.Adopt(ScreenTexture, _screen);
        _textures.ScreenScale = _scale;
    }

    private void BeginTarget(RenderTexture2D target)
    {
        if (_targetDepth > 0)
        {
            throw new InvalidOperationException("render targets do not nest");
        }

        _targetDepth++;
        Raylib.BeginTextureMode(target);
    }

    private void EndTarget()
    {
        Raylib.EndTextureMode();
        _targetDepth--;
    }

    // ---- cameras and the world ----

    private void CollectWorld(Runtime runtime)
    {
        _renderers.Clear();
        _texts.Clear();
        var sm = runtime.SceneManager;
        foreach (var scene in sm.LoadedScenes)
        {
            Collect(scene);
        }

        Collect(sm.SurvivorScene);
    }

    private void Collect(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(_renderers);
            root.GetComponentsInChildren(_texts);
        }
    }

    private void RenderCameraCore(Camera camera)
    {
        _post.Clear();
        foreach (var c in camera.SceneObject.Components)
        {
            if (c is ICameraPostProcess p && c.IsActiveAndEnabled)
            {
                _post.Add(p);
            }
        }

        var destination = camera.TargetTexture ?? ScreenTexture;
        if (_post.Count == 0)
        {
            var rt = destination == ScreenTexture ? _screen : _textures.Target(destination).Target;
            DrawWorld(camera, rt);
            if (destination != ScreenTexture)
            {
                destination.MarkRendered();
            }

            if (!_quiet)
            {
                camera.NotifyRendered();
            }

            return;
        }

        var (w, h) = destination == ScreenTexture ? (_screen.Texture.Width, _screen.Texture.Height) : _textures.SizeOf(destination);
        var source = Temporary(w, h, 0);
        DrawWorld(camera, _textures.Target(source).Target);
        source.MarkRendered();
        if (!_quiet)
        {
            camera.NotifyRendered();
        }
        var posts = _post.ToArray();
        for (var i = 0; i < posts.Length; i++)
        {
            var dst = i == posts.Length - 1 ? destination : Temporary(w, h, 1 + (i % 2));
            try
            {
                posts[i].OnRenderImage(source, dst);
            }
            catch (Exception e)
            {
                _log?.Write(LogLevel.Error, $"{e.GetType().Name} in {posts[i].GetType().Name}.OnRenderImage: {e.Message}");
            }

            source = dst;
        }
    }

    private static bool HasPostProcess(Camera camera)
    {
        foreach (var c in camera.SceneObject.Components)
        {
            if (c is ICameraPostProcess && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private RenderTexture Temporary(int w, int h, int slot)
    {
        if (!_temporaries.TryGetValue((w, h, slot), out var t))
        {
            t = new RenderTexture(w, h) { Name = $"Camera image {slot}" };
            _temporaries[(w, h, slot)] = t;
        }

        return t;
    }

    private void DrawWorld(Camera camera, RenderTexture2D target)
    {
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        BeginTarget(target);
        switch (camera.ClearFlags)
        {
            case CameraBackground.SolidColor:
                Raylib.ClearBackground(ToRl(camera.BackgroundColor));
                break;
            case CameraBackground.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraBackground.Nothing:
                break;
        }

        if (camera.BackgroundTexture is { } background)
        {
            DrawBackground(background, w, h);
        }

        var aspect = (double)w / h;
        var near = Math.Max(1e-4, camera.NearClipPlane);
        var far = Math.Max(near * 1.001, camera.FarClipPlane);
        var projection = camera.Orthographic
            ? Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(camera.FieldOfView * Math.PI / 180.0, aspect, near, far);
        var view = Matrix4x4.Transpose(camera.WorldToCameraMatrix * FlipZ);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        try
        {
            DrawMeshes(camera);
            DrawTexts3D(camera);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            EndTarget();
        }
    }

    /// <summary>A camera's background picture over the whole target, cropped to keep its aspect (the AR camera image).</summary>
    private void DrawBackground(EngineTexture background, int w, int h)
    {
        if (TextureOf(background) is not { } gpu || gpu.Width <= 0 || gpu.Height <= 0)
        {
            return;
        }

        var scale = MathF.Max((float)w / gpu.Width, (float)h / gpu.Height);
        var cropW = w / scale / gpu.Width;
        var cropH = h / scale / gpu.Height;
        var u0 = (1f - cropW) / 2f;
        var v0 = (1f - cropH) / 2f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0 + cropH);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(u0 + cropW, v0);
        Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(u0 + cropW, v0 + cropH);
        Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private readonly record struct DrawItem(MeshRenderer Renderer, bool Transparent, float Distance);

    private void DrawMeshes(Camera camera)
    {
        _drawList.Clear();
        var eye = camera.Transform.Position;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || r.Material is null || !InMask(camera, r.Layer))
            {
                continue;
            }

            var m = r.Material;
            var transparent = m.Color.A < 0.999f || m.MainTexture is EngineTexture2D { Format: TextureFormat.RGBA32 } or EngineTexture2D { SourcePath: not null };
            _drawList.Add(new DrawItem(r, transparent, Vector3.Distance(eye, r.Transform.Position)));
        }

        _drawList.Sort(static (a, b) =>
        {
            var c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c != 0)
            {
                return c;
            }

            c = a.Transparent.CompareTo(b.Transparent);
            if (c != 0)
            {
                return c;
            }

            // Opaque near to far (less overdraw), transparent far to near (correct blending).
            return a.Transparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        });

        foreach (var item in _drawList)
        {
            DrawMesh(item.Renderer, item.Transparent);
        }
    }

    private unsafe void DrawMesh(MeshRenderer r, bool transparent)
    {
        var m = r.Material!;
        var shaderName = m.Shader.Name;
        var program = Shaders.Get(shaderName);
        if (!Shaders.Has(shaderName))
        {
            Report("shader:" + shaderName, $"Shader '{shaderName}' is not known; drawing with {ShaderLibrary.UnlitTexture}");
        }

        var texture = m.MainTexture is { } t ? TextureOf(t) : null;
        var mesh = r.Shape switch
        {
            PrimitiveShape.GroundQuad => _meshes.GroundQuad,
            PrimitiveShape.Quad => _meshes.Quad,
            PrimitiveShape.Box => _meshes.Box,
            _ => r.InsideOut ? _meshes.SphereInside : _meshes.Sphere,
        };
        var doubleSided = r.Shape is PrimitiveShape.Quad or PrimitiveShape.GroundQuad;
        if (doubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }

        if (transparent)
        {
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.EnableDepthMask();
        }

        _material.Shader = program.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? new RlTexture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        ApplyUniforms(program, m, m.MainTexture, forMesh: true);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
    }

    private void DrawTexts3D(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var t in _texts)
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0 || !InMask(camera, t.Layer))
            {
                continue;
            }

            DrawText3D(t);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Text in the object's x–y plane, read from its −z side (like a quad), one line of FontSize
    /// world units; lines are LineSpacing × FontSize apart; the block is placed about the origin
    /// by the alignments.
    /// </summary>
    private void DrawText3D(TextMesh3D t)
    {
        var face = Fonts.Get(false, 96);
        var em = t.FontSize;
        var scale = em / face.BaseSize;
        TextLayout.Layout(t.Text, 0, false, cp => face.Advance(cp, em), _lines);
        var pitch = em * t.LineSpacing;
        var blockH = em + ((_lines.Count - 1) * pitch);
        var top = t.VerticalAlignment switch
        {
            VerticalAlignment.Top => 0f,
            VerticalAlignment.Bottom => blockH,
            _ => blockH / 2f,
        };
        var color = ToRl(t.Color);
        var atlasW = (float)face.Font.Texture.Width;
        var atlasH = (float)face.Font.Texture.Height;
        var pad = face.Font.GlyphPadding;

        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(t.AnchoredPosition.X, t.AnchoredPosition.Y, 0) * t.Transform.LocalToWorldMatrix));
        Rlgl.SetTexture(face.Font.Texture.Id);
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var x = t.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -line.Width,
                _ => -line.Width / 2f,
            };
            var lineTop = top - (li * pitch);
            for (var i = line.Start; i < line.Start + line.Length;)
            {
                var cp = TextLayout.CodePointAt(t.Text, i, out var len);
                i += len;
                if (cp != ' ')
                {
                    var index = face.GlyphIndex(cp);
                    var g = face.Glyph(index);
                    var rec = face.Rec(index);
                    var x0 = x + ((g.OffsetX - pad) * scale);
                    var x1 = x0 + ((rec.Width + (2 * pad)) * scale);
                    var y0 = lineTop - ((g.OffsetY - pad) * scale);
                    var y1 = y0 - ((rec.Height + (2 * pad)) * scale);
                    var u0 = (rec.X - pad) / atlasW;
                    var u1 = (rec.X + rec.Width + pad) / atlasW;
                    var v0 = (rec.Y - pad) / atlasH;
                    var v1 = (rec.Y + rec.Height + pad) / atlasH;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Rlgl.TexCoord2f(u0, v0);
                    Rlgl.Vertex3f(x0, y0, 0);
                    Rlgl.TexCoord2f(u0, v1);
                    Rlgl.Vertex3f(x0, y1, 0);
                    Rlgl.TexCoord2f(u1, v1);
                    Rlgl.Vertex3f(x1, y1, 0);
                    Rlgl.TexCoord2f(u1, v0);
                    Rlgl.Vertex3f(x1, y0, 0);
                    Rlgl.End();
                }

                x += face.Advance(cp, em);
            }
        }

        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    private static bool InMask(Camera camera, int layer) => layer is < 0 or > 31 || (camera.CullingMask & (1 << layer)) != 0;

    // ---- materials and textures ----

    private void ApplyUniforms(ShaderProgram program, Quorvane.Engine.Rendering.Material? material, EngineTexture? main, bool forMesh)
    {
        var shader = program.Shader;
        if (!forMesh)
        {
            // The batch tints with the vertex colour; the diffuse colour stays white.
            var white = Vector4.One;
            Raylib.SetShaderValue(shader, program.Location("colDiffuse"), white, ShaderUniformDataType.Vec4);
        }

        if (main is not null)
        {
            var texel = new Vector4(1f / Math.Max(1, main.Width), 1f / Math.Max(1, main.Height), main.Width, main.Height);
            SetIfPresent(program, "_MainTex_TexelSize", texel);
        }

        if (program.Name == ShaderLibrary.VideoYuv)
        {
            BindPlanes(program, material, main, forMesh);
        }

        if (material is null)
        {
            return;
        }

        foreach (var (name, value) in material.Floats)
        {
            var loc = program.Location(name);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
            }
        }

        foreach (var (name, value) in material.Ints)
        {
            var loc = program.Location(name);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Int);
            }
        }

        foreach (var (name, value) in material.Colors)
        {
            if (name != "_Color")
            {
                SetIfPresent(program, name, new Vector4(value.R, value.G, value.B, value.A));
            }
        }

        foreach (var (name, value) in material.Vectors)
        {
            SetIfPresent(program, name, value);
        }

        if (forMesh)
        {
            return;
        }

        foreach (var (name, texture) in material.Textures)
        {
            if (name == "_MainTex" || texture is null || program.Name == ShaderLibrary.VideoYuv)
            {
                continue;
            }

            var loc = program.Location(name);
            if (loc >= 0 && TextureOf(texture) is { } gpu)
            {
                Raylib.SetShaderValueTexture(shader, loc, gpu);
            }
        }
    }

    private unsafe void BindPlanes(ShaderProgram program, Quorvane.Engine.Rendering.Material? material, EngineTexture? main, bool forMesh)
    {
        string[] names = ["_YTex", "_UTex", "_VTex"];
        for (var i = 0; i < 3; i++)
        {
            var source = material?.GetTexture(names[i]) as YuvTexture ?? main as YuvTexture;
            if (source is null)
            {
                Report("yuv-planes", $"{ShaderLibrary.VideoYuv} needs its planes as a YuvTexture in {names[i]} (or as the source)");
                return;
            }

            var e = _textures.Yuv(source);
            _textures.UploadPlanes(source, e);
            var plane = i == 0 ? e.Y : i == 1 ? e.U : e.V;
            var loc = program.Location(names[i]);
            if (loc < 0)
            {
                continue;
            }

            if (forMesh)
            {
                // Meshes bind their textures through the material's maps, one unit per map.
                _material.Maps[1 + i].Texture = plane;
                program.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + 1 + i] = loc;
            }
            else
            {
                Raylib.SetShaderValueTexture(program.Shader, loc, plane);
            }
        }
    }

    private static void SetIfPresent(ShaderProgram program, string name, Vector4 value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(program.Shader, loc, value, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>The GPU texture that shows an engine texture (video frames in their RGB form), or null.</summary>
    private RlTexture2D? TextureOf(EngineTexture texture)
    {
        switch (texture)
        {
            case EngineTexture2D t2:
                return _textures.Pixels(t2);
            case RenderTexture rt:
                return rt == ScreenTexture ? _screen.Texture : _textures.Target(rt).Target.Texture;
            case YuvTexture yuv:
                var e = _textures.Yuv(yuv);
                if (_targetDepth == 0)
                {
                    ConvertVideoFrame(yuv, e);
                }

                return e.Rgb.Texture;
            default:
                Report("texture:" + texture.GetType().Name, $"Textures of type {texture.GetType().Name} cannot be drawn");
                return null;
        }
    }

    /// <summary>Converts every video frame that changed since its last conversion (before any drawing of the frame).</summary>
    private void ConvertVideoFrames()
    {
        foreach (var (texture, entry) in _textures.LiveYuv().ToArray())
        {
            ConvertVideoFrame(texture, entry);
        }
    }

    private void ConvertVideoFrame(YuvTexture texture, TextureCache.YuvEntry e)
    {
        _textures.UploadPlanes(texture, e);
        if (e.ConvertedVersion == e.Version)
        {
            return;
        }

        e.ConvertedVersion = e.Version;
        var program = Shaders.Get(ShaderLibrary.VideoYuv);
        BeginTarget(e.Rgb);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(program.Shader);
        Raylib.SetShaderValue(program.Shader, program.Location("colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueTexture(program.Shader, program.Location("_YTex"), e.Y);
        Raylib.SetShaderValueTexture(program.Shader, program.Location("_UTex"), e.U);
        Raylib.SetShaderValueTexture(program.Shader, program.Location("_VTex"), e.V);
        DrawFullQuad(Rlgl.GetTextureIdDefault(), texture.Width, texture.Height, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        EndTarget();
    }

    /// <summary>A quad over the whole target with v = 1 at its top: a copy keeps row 0 at the bottom.</summary>
    private static void DrawFullQuad(uint textureId, int w, int h, RlColor tint)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- UI ----

    private void DrawUi(Runtime runtime)
    {
        _openDropdowns.Clear();
        foreach (var canvas in runtime.UI.CanvasesInDrawOrder())
        {
            DrawUiNode(canvas.SceneObject);
        }

        foreach (var d in _openDropdowns)
        {
            DrawDropdownList(d);
        }
    }

    private void DrawUiNode(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                case UiImage image:
                    DrawImage(image);
                    break;
                case BackdropBlur blur:
                    DrawBackdropBlur(blur);
                    break;
                case TextLabel label:
                    DrawLabel(label);
                    break;
                case Dropdown { IsOpen: true } dropdown:
                    _openDropdowns.Add(dropdown);
                    break;
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawUiNode(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Frosted glass over a rectangle: the screen as drawn so far is shrunk to a quarter, blurred
    /// across and down (twice, the second time wider, to the element's radius) and drawn back into
    /// the rectangle, then the tint over it. The UI pass is suspended for the blur and resumed.
    /// </summary>
    private void DrawBackdropBlur(BackdropBlur blur)
    {
        if (blur.Rect is not { } rect)
        {
            return;
        }

        var alpha = blur.EffectiveAlpha;
        if (alpha <= 0.001f)
        {
            return;
        }

        var sw = _screen.Texture.Width;
        var sh = _screen.Texture.Height;
        var w = Math.Max(1, sw / 4);
        var h = Math.Max(1, sh / 4);
        var a = Temporary(w, h, 10);
        var b = Temporary(w, h, 11);
        var material = _blurMaterial ??= new Quorvane.Engine.Rendering.Material(Quorvane.Engine.Rendering.Shader.Find(Quorvane.Platform.Effects.BloomEffect.BlurShader));
        // The radius in work-texture texels: each pass spreads about 3.2 steps either side.
        var step = Math.Max(0.5f, blur.Radius * _scale / 4f / 3.2f / 2f);
        // The UI pass runs inside a pushed, scaled matrix: close it as the pass closes, and open it
        // again the same way, so the matrix stack stays as the pass expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        EndTarget();
        Blit(ScreenTexture, a, null);
        for (var pass = 1; pass <= 2; pass++)
        {
            material.SetVector("_Direction", new Vector4(step * pass / w, 0, 0, 0));
            Blit(a, b, material);
            material.SetVector("_Direction", new Vector4(0, step * pass / h, 0, 0));
            Blit(b, a, material);
        }

        BeginTarget(_screen);
        Rlgl.PushMatrix();
        Rlgl.Scalef(_scale, _scale, 1);
        var screenRect = rect.GetScreenRect();
        var sx = (float)w / _logicalWidth;
        var sy = (float)h / _logicalHeight;
        var src = new Rectangle(screenRect.X * sx, screenRect.Y * sy, screenRect.Width * sx, -screenRect.Height * sy);
        var gpu = _textures.Target(a).Target.Texture;
        var dst = ToTarget(screenRect);
        Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0, ToRl(EngineColor.White with { A = alpha }));
        Raylib.DrawRectangleRec(dst, ToRl(blur.Tint with { A = blur.Tint.A * alpha }));
    }

    /// <summary>A rectangle of the phone screen (y from the bottom) in the screen target's drawing space (y from the top).</summary>
    /// <summary>A rectangle of the phone screen (y from the bottom) in the UI pass's drawing space: phone pixels, y from the top (the pass scales to the target).</summary>
    private Rectangle ToTarget(EngineRect r) => new(r.X, _logicalHeight - (r.Y + r.Height), r.Width, r.Height);

    private void DrawImage(UiImage image)
    {
        if (image.Rect is not { } rect)
        {
            return;
        }

        var alpha = image.EffectiveAlpha;
        if (alpha <= 0.001f)
        {
            return;
        }

        var color = image.Color;
        if (image.SceneObject.GetComponent<Button>() is { } button && button.Enabled)
        {
            var tint = !button.Interactable ? button.DisabledTint : button.IsPressed ? button.PressedTint : EngineColor.White;
            color = new EngineColor(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
            alpha *= tint.A;
        }

        var rl = ToRl(color with { A = alpha });
        var r = ToTarget(rect.GetScreenRect());
        if (image.Texture is null)
        {
            if (image.CornerRadius > 0 && r.Width > 0 && r.Height > 0)
            {
                var roundness = Math.Clamp(image.CornerRadius / (MathF.Min(r.Width, r.Height) / 2f), 0f, 1f);
                Raylib.DrawRectangleRounded(r, roundness, 12, rl);
            }
            else
            {
                Raylib.DrawRectangleRec(r, rl);
            }

            return;
        }

        if (TextureOf(image.Texture) is not { } gpu)
        {
            return;
        }

        if (image.PreserveAspect && gpu.Width > 0 && gpu.Height > 0)
        {
            var s = MathF.Min(r.Width / gpu.Width, r.Height / gpu.Height);
            var w = gpu.Width * s;
            var h = gpu.Height * s;
            r = new Rectangle(r.X + ((r.Width - w) / 2), r.Y + ((r.Height - h) / 2), w, h);
        }

        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, -gpu.Height), r, Vector2.Zero, 0, rl);
    }

    private sealed class LabelLayout
    {
        public string Text { get; set; } = "";

        public float Size { get; set; }

        public float Width { get; set; }

        public bool Wrap { get; set; }

        public bool Bold { get; set; }

        public FontFace? Face { get; set; }

        public List<TextLine> Lines { get; } = [];
    }

    private void DrawLabel(TextLabel label)
    {
        if (label.Text.Length == 0 || label.Rect is not { } rect)
        {
            return;
        }

        var alpha = label.EffectiveAlpha;
        if (alpha <= 0.001f)
        {
            return;
        }

        var screenRect = rect.GetScreenRect();
        var size = label.FontSize * MathF.Abs(label.Transform.LocalScale.Y);
        if (size < 1)
        {
            return;
        }

        // Rasterised for the pixels it covers in the target, laid out in phone pixels.
        var face = Fonts.Get(label.Bold, size * _scale);
        var layout = _labelLayouts.GetOrCreateValue(label);
        if (layout.Text != label.Text || layout.Size != size || layout.Width != screenRect.Width || layout.Wrap != label.WordWrap || layout.Bold != label.Bold || layout.Face != face)
        {
            layout.Face = face;
            layout.Text = label.Text;
            layout.Size = size;
            layout.Width = screenRect.Width;
            layout.Wrap = label.WordWrap;
            layout.Bold = label.Bold;
            TextLayout.Layout(label.Text, screenRect.Width, label.WordWrap, cp => face.Advance(cp, size), layout.Lines);
        }

        DrawLines(face, label.Text, layout.Lines, ToTarget(screenRect), size, label.Alignment, label.VerticalAlignment, ToRl(label.Color with { A = alpha }));
    }

    private static void DrawLines(FontFace face, string text, List<TextLine> lines, Rectangle r, float size, TextAlignment align, VerticalAlignment valign, RlColor color)
    {
        var pitch = size * 1.1f;
        var blockH = size + ((lines.Count - 1) * pitch);
        var y = valign switch
        {
            VerticalAlignment.Top => r.Y,
            VerticalAlignment.Bottom => r.Y + r.Height - blockH,
            _ => r.Y + ((r.Height - blockH) / 2),
        };
        foreach (var line in lines)
        {
            var x = align switch
            {
                TextAlignment.Left => r.X,
                TextAlignment.Right => r.X + r.Width - line.Width,
                _ => r.X + ((r.Width - line.Width) / 2),
            };
            GlyphDrawer.DrawRun(face, text, line.Start, line.Length, new Vector2(x, y), size, color);
            y += pitch;
        }
    }

    private void DrawDropdownList(Dropdown d)
    {
        var alpha = d.SceneObject.GetComponent<UiImage>()?.EffectiveAlpha ?? 1f;
        var caption = d.CaptionText;
        var size = caption?.FontSize ?? (d.ItemHeight * 0.4f);
        var textColor = caption?.Color ?? new EngineColor(0.1f, 0.1f, 0.12f);
        var face = Fonts.Get(caption?.Bold ?? false, size * _scale);
        for (var i = 0; i < d.Options.Count; i++)
        {
            var r = ToTarget(d.OptionRect(i));
            var bg = i == d.Value ? new EngineColor(0.82f, 0.89f, 1f, alpha) : new EngineColor(0.97f, 0.97f, 0.98f, alpha);
            Raylib.DrawRectangleRec(r, ToRl(bg));
            Raylib.DrawRectangleLinesEx(r, 2, ToRl(new EngineColor(0.6f, 0.6f, 0.65f, alpha)));
            var text = d.Options[i] ?? "";
            if (text.Length == 0)
            {
                continue;
            }

            var pad = MathF.Max(8, r.Height * 0.2f);
            TextLayout.Layout(text, r.Width - (2 * pad), false, cp => face.Advance(cp, size), _lines);
            DrawLines(face, text, _lines, new Rectangle(r.X + pad, r.Y, r.Width - (2 * pad), r.Height), size, TextAlignment.Left, VerticalAlignment.Middle, ToRl(textColor with { A = textColor.A * alpha }));
        }
    }

    // ---- helpers ----

    internal static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Report(string key, string message)
    {
        if (_reported.Add(key))
        {
            _log?.Write(LogLevel.Warning, message);
        }
    }
}
