using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Quorvane.Engine.Rendering.Texture;
using EngineTexture2D = Quorvane.Engine.Rendering.PixelTexture;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's textures, found through <see cref="EngineTexture.BackendHandle"/>.
/// Every copy holds its picture with row 0 at the bottom (OpenGL's own order, and the engine's):
/// pixel textures are uploaded as they are, image files are flipped once when loaded, render
/// targets are that way by nature, and video frames are converted into a render target that way.
/// Pixels are uploaded again only when the texture's version moved; copies whose engine texture
/// has been collected are freed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private static int _generations;
    private readonly int _generation = Interlocked.Increment(ref _generations);
    private readonly List<Entry> _entries = [];
    private readonly DebugLog? _log;

    public TextureCache(DebugLog? log)
    {
        _log = log;
    }

    internal abstract class Entry
    {
        protected Entry(EngineTexture texture, int generation)
        {
            Owner = new WeakReference<EngineTexture>(texture);
            Generation = generation;
        }

        public WeakReference<EngineTexture> Owner { get; }

        public int Generation { get; }

        public int Version { get; set; } = -1;

        public abstract void Unload();
    }

    internal sealed class PixelEntry : Entry
    {
        public PixelEntry(EngineTexture texture, int generation)
            : base(texture, generation)
        {
        }

        public RlTexture2D Texture { get; set; }

        public bool Failed { get; set; }

        public override void Unload()
        {
            if (Texture.Id != 0)
            {
                Raylib.UnloadTexture(Texture);
            }
        }
    }

    internal sealed class TargetEntry : Entry
    {
        public TargetEntry(EngineTexture texture, int generation, RenderTexture2D target)
            : base(texture, generation)
        {
            Target = target;
        }

        public RenderTexture2D Target { get; set; }

        /// <summary>Whether this entry belongs to the backend (the phone screen) and is not freed by the sweep.</summary>
        public bool Owned { get; init; }

        public override void Unload() => Raylib.UnloadRenderTexture(Target);
    }

    internal sealed class YuvEntry : Entry
    {
        public YuvEntry(EngineTexture texture, int generation)
            : base(texture, generation)
        {
        }

        public RlTexture2D Y { get; set; }

        public RlTexture2D U { get; set; }

        public RlTexture2D V { get; set; }

        public RenderTexture2D Rgb { get; set; }

        public int ConvertedVersion { get; set; } = -1;

        public override void Unload()
        {
            Raylib.UnloadTexture(Y);
            Raylib.UnloadTexture(U);
            Raylib.UnloadTexture(V);
            Raylib.UnloadRenderTexture(Rgb);
        }
    }

    /// <summary>The render target behind an engine render texture, made on first use.</summary>
    public TargetEntry Target(RenderTexture texture)
    {
        var (w, h) = SizeOf(texture);
        if (texture.BackendHandle is TargetEntry e && e.Generation == _generation)
        {
            if (e.Owned || (e.Target.Texture.Width == w && e.Target.Texture.Height == h))
            {
                return e;
            }

            // Resized since its target was made (or the screen's scale changed): a new target.
            Raylib.UnloadRenderTexture(e.Target);
            e.Target = NewTarget(w, h);
            return e;
        }

        var rt = NewTarget(w, h);
        e = new TargetEntry(texture, _generation, rt);
        texture.BackendHandle = e;
        _entries.Add(e);
        return e;
    }

    /// <summary>The scale the phone screen is drawn at; render textures that follow it are drawn at it too.</summary>
    public float ScreenScale { get; set; } = 1f;

    /// <summary>The size of the GPU target for a render texture.</summary>
    public (int Width, int Height) SizeOf(RenderTexture texture) => texture.FollowsScreenScale && ScreenScale < 1f
        ? (Math.Max(1, (int)MathF.Round(texture.Width * ScreenScale)), Math.Max(1, (int)MathF.Round(texture.Height * ScreenScale)))
        : (texture.Width, texture.Height);

    /// <summary>Registers a render target the backend made itself (the phone screen) under an engine texture.</summary>
    public TargetEntry Adopt(RenderTexture texture, RenderTexture2D target)
    {
        var e = new TargetEntry(texture, _generation, target) { Owned = true };
        texture.BackendHandle = e;
        return e;
    }

    public static RenderTexture2D NewTarget(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0)
        {
            throw new InvalidOperationException($"a render target of {width} x {height} could not be made");
        }

        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        ClearOutsidePass(rt.Id, Rlgl.GetActiveFramebuffer());
        return rt;
    }

    /// <summary>
    /// A render target with a colour texture only: for passes that draw one full quad with no
    /// depth test (a video picture's conversion to RGB), where a depth buffer would only take
    /// memory (at 3840 x 1920 as much as the picture's RGB itself).
    /// </summary>
    public static unsafe RenderTexture2D NewColorTarget(int width, int height)
    {
        // What a pass drawing now has batched goes to its own target before any binding changes.
        Rlgl.DrawRenderBatchActive();
        var previous = Rlgl.GetActiveFramebuffer();
        var fbo = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (fbo == 0 || color == 0)
        {
            Raylib.UnloadRenderTexture(rt);
            throw new InvalidOperationException($"a render target of {width} x {height} could not be made");
        }

        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Raylib.UnloadRenderTexture(rt);
            throw new InvalidOperationException($"a render target of {width} x {height} could not be completed");
        }

        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        ClearOutsidePass(fbo, previous);
        return rt;
    }

    /// <summary>
    /// Clears a new target without Begin/EndTextureMode, which would reset the matrices and
    /// viewport of a pass that is drawing now (a target first met while drawing the UI, say), and
    /// binds <paramref name="previous"/> again.
    /// </summary>
    private static void ClearOutsidePass(uint target, uint previous)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        if (previous == 0)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(previous);
        }
    }

    /// <summary>The video frame's planes and RGB target, made on first use (converted by the backend).</summary>
    public YuvEntry Yuv(YuvTexture texture)
    {
        if (texture.BackendHandle is YuvEntry e && e.Generation == _generation)
        {
            return e;
        }

        e = new YuvEntry(texture, _generation)
        {
            Y = NewPlane(texture.Width, texture.Height),
            U = NewPlane(texture.ChromaWidth, texture.ChromaHeight),
            V = NewPlane(texture.ChromaWidth, texture.ChromaHeight),
            Rgb = NewColorTarget(texture.Width, texture.Height),
        };
        texture.BackendHandle = e;
        _entries.Add(e);
        return e;
    }

    /// <summary>Uploads the planes of a frame whose version moved; true when there is something new to convert.</summary>
    public unsafe bool UploadPlanes(YuvTexture texture, YuvEntry e)
    {
        if (e.Version == texture.Version)
        {
            return false;
        }

        if (!texture.Planes.IsEmpty)
        {
            // The decoder's picture where it lies: the upload is its only copy.
            e.Version = texture.Version;
            var p = texture.Planes;
            UploadPlane(e.Y, p.Y, p.YStride);
            UploadPlane(e.U, p.U, p.UStride);
            UploadPlane(e.V, p.V, p.VStride);
            return true;
        }

        if (!texture.HasData)
        {
            // Let go of before it was uploaded: the last upload stays.
            return false;
        }

        e.Version = texture.Version;
        // The texture's own buffer: Y, then U, then V, each plane's rows from the top.
        fixed (byte* data = texture.Data)
        {
            var chroma = texture.ChromaWidth * texture.ChromaHeight;
            var luma = texture.Width * texture.Height;
            Raylib.UpdateTexture(e.Y, data);
            Raylib.UpdateTexture(e.U, data + luma);
            Raylib.UpdateTexture(e.V, data + luma + chroma);
        }

        return true;
    }

    // Set while the GL library that takes the row length could not be called: rows are packed first.
    private static bool _noRowLength;
    private byte[]? _packed;

    /// <summary>One plane from memory whose rows are <paramref name="stride"/> bytes apart.</summary>
    private unsafe void UploadPlane(RlTexture2D plane, nint data, int stride)
    {
        if (stride == plane.Width)
        {
            Raylib.UpdateTexture(plane, (void*)data);
            return;
        }

        if (!_noRowLength)
        {
            try
            {
                NativeMethods.PixelStore(NativeMethods.UnpackRowLength, stride);
                Raylib.UpdateTexture(plane, (void*)data);
                NativeMethods.PixelStore(NativeMethods.UnpackRowLength, 0);
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _noRowLength = true;
            }
        }

        var size = plane.Width * plane.Height;
        if (_packed is null || _packed.Length < size)
        {
            _packed = new byte[size];
        }

        for (var row = 0; row < plane.Height; row++)
        {
            new ReadOnlySpan<byte>((byte*)data + ((long)row * stride), plane.Width).CopyTo(_packed.AsSpan(row * plane.Width, plane.Width));
        }

        fixed (byte* p = _packed)
        {
            Raylib.UpdateTexture(plane, p);
        }
    }

    /// <summary>The GPU texture of a pixel texture or an image file (uploaded when changed), or null when it cannot be shown.</summary>
    public unsafe RlTexture2D? Pixels(EngineTexture2D texture)
    {
        if (texture.BackendHandle is not PixelEntry e || e.Generation != _generation)
        {
            e = new PixelEntry(texture, _generation);
            texture.BackendHandle = e;
            _entries.Add(e);
        }

        if (e.Failed)
        {
            return null;
        }

        if (texture.SourcePath is { } path)
        {
            if (e.Texture.Id == 0)
            {
                var loaded = LoadFile(path);
                if (loaded is null)
                {
                    e.Failed = true;
                    return null;
                }

                e.Texture = loaded.Value;
                texture.LoadedWidth = loaded.Value.Width;
                texture.LoadedHeight = loaded.Value.Height;
            }

            return e.Texture;
        }

        if (e.Texture.Id == 0)
        {
            var format = texture.Format == PixelLayout.Rgb ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
            fixed (byte* p = texture.Pixels)
            {
                var id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
                e.Texture = new RlTexture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            }

            // Clamped, not repeated: a bilinear sample at a picture's edge would otherwise blend in
            // the opposite edge, which shows as a faint seam between map tiles laid side by side.
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
            e.Version = texture.Version;
        }
        else if (e.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels)
            {
                Raylib.UpdateTexture(e.Texture, p);
            }

            e.Version = texture.Version;
        }

        return e.Texture;
    }

    /// <summary>Frees the GPU copies of textures the app no longer holds.</summary>
    public void Sweep()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (!_entries[i].Owner.TryGetTarget(out _))
            {
                _entries[i].Unload();
                _entries.RemoveAt(i);
            }
        }
    }

    /// <summary>How many GPU copies the cache holds, and about how many bytes they take (4 bytes a pixel, one byte a video plane's).</summary>
    public (int Count, long Bytes) Held()
    {
        long bytes = 0;
        foreach (var e in _entries)
        {
            bytes += e switch
            {
                PixelEntry p => 4L * p.Texture.Width * p.Texture.Height,
                TargetEntry t => 4L * t.Target.Texture.Width * t.Target.Texture.Height,
                YuvEntry y => ((long)y.Y.Width * y.Y.Height) + (2L * y.U.Width * y.U.Height) + (4L * y.Rgb.Texture.Width * y.Rgb.Texture.Height),
                _ => 0,
            };
        }

        return (_entries.Count, bytes);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every live video frame texture, for the conversions at the start of a frame.</summary>
    public void LiveYuv(List<(YuvTexture Texture, YuvEntry Entry)> into)
    {
        into.Clear();
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i] is YuvEntry y && y.Owner.TryGetTarget(out var t) && t is YuvTexture yt)
            {
                into.Add((yt, y));
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            e.Unload();
        }

        _entries.Clear();
    }

    private static unsafe RlTexture2D NewPlane(int width, int height)
    {
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayscale, 1);
        var t = new RlTexture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    private RlTexture2D? LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            _log?.Write(LogLevel.Error, $"Image file {path} does not exist");
            return null;
        }

        var image = Raylib.LoadImage(path);
        if (image.Width == 0 || image.Height == 0)
        {
            _log?.Write(LogLevel.Error, $"Image file {path} could not be decoded");
            return null;
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFlipVertical(ref image);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }
}
