using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Raylib_cs;
using EngineTexture = Quorvane.Engine.Rendering.Texture;
using EngineTexture2D = Quorvane.Engine.Rendering.PixelTexture;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The cameras' part of a frame: every enabled camera in depth order draws the meshes and 3D texts
/// in its culling mask into its target or onto the phone screen, through its post-processing.
///
/// The engine is left-handed (x right, y up, z forward) and OpenGL right-handed: the view matrix
/// ends with a flip of z, so meshes keep their engine coordinates and their clockwise fronts become
/// OpenGL's counter-clockwise ones.
/// </summary>
internal sealed class WorldPass
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    private readonly RenderContext _context;
    private readonly MaterialBinder _materials;

    // Camera and post-process lists come from small pools: reading the screen back from a
    // post-process or a rendered event renders the frame again inside the loops that walk them, and a
    // steady frame allocates nothing.
    private readonly Stack<List<Camera>> _cameraLists = new();
    private readonly Stack<List<ICameraEffect>> _postLists = new();
    private readonly List<ShapeRenderer> _renderers = [];
    private readonly List<WorldText> _texts = [];
    private readonly List<DrawItem> _drawList = [];
    private readonly TextBlocks _textBlocks = new();

    public WorldPass(RenderContext context, MaterialBinder materials)
    {
        _context = context;
        _materials = materials;
    }

    /// <summary>While set, cameras do not raise their rendered event (a frame drawn again for a read-back).</summary>
    public bool Quiet { get; set; }

    /// <summary>Lists the meshes and 3D texts of the loaded scenes for the cameras to draw.</summary>
    public void Collect(Runtime runtime)
    {
        _renderers.Clear();
        _texts.Clear();
        var sm = runtime.Scenes;
        foreach (var scene in sm.LoadedScenes)
        {
            Collect(scene);
        }

        Collect(sm.SurvivorScene);
    }

    /// <summary>Clears the phone screen and renders every camera in depth order (equal depths in scene order).</summary>
    public void RenderCameras(Runtime runtime)
    {
        var ordered = _cameraLists.Count > 0 ? _cameraLists.Pop() : [];
        RenderOrder.Cameras(runtime, ordered);
        var targets = _context.Targets;

        // The screen starts black, unless the first camera to draw on it paints it whole anyway
        // (a full-screen pass less on a 1080 x 2340 target).
        Camera? first = null;
        foreach (var camera in ordered)
        {
            if (camera.RenderTarget is null)
            {
                first = camera;
                break;
            }
        }

        if (first is null || first.Background != CameraBackground.Color || HasPostProcess(first))
        {
            targets.Begin(targets.Screen);
            Raylib.ClearBackground(RlColor.Black);
            targets.End();
        }

        try
        {
            foreach (var camera in ordered)
            {
                RenderCamera(camera);
            }
        }
        finally
        {
            ordered.Clear();
            _cameraLists.Push(ordered);
        }
    }

    /// <summary>Renders one camera into its target texture or onto the phone screen, through its post-processing.</summary>
    public void RenderCamera(Camera camera)
    {
        var targets = _context.Targets;
        var destination = camera.RenderTarget ?? targets.ScreenTexture;
        var posts = _postLists.Count > 0 ? _postLists.Pop() : [];
        try
        {
            foreach (var c in camera.SceneObject.Components)
            {
                if (c is ICameraEffect p && c.IsLive)
                {
                    posts.Add(p);
                }
            }

            if (posts.Count == 0)
            {
                DrawWorld(camera, targets.Resolve(destination));
                if (destination != targets.ScreenTexture)
                {
                    destination.MarkRendered();
                }

                Rendered(camera);
                return;
            }

            // The camera draws into a temporary image; each post-process reads the last one's
            // output and writes the next temporary, the last one the camera's destination. A camera
            // that shows nothing but its background picture (the AR camera image under the texts)
            // hands that picture to its first post-process as it is: a full-screen copy less.
            var (w, h) = targets.SizeOf(destination);
            RenderTexture source;
            if (BackgroundAlone(camera, w, h) is { } background)
            {
                source = background;
            }
            else
            {
                var scale = Math.Clamp(camera.PictureScale, 0.05f, 1f);
                source = targets.Temporary(Math.Max(1, (int)MathF.Ceiling(w * scale)), Math.Max(1, (int)MathF.Ceiling(h * scale)), 0);
                DrawWorld(camera, targets.Resolve(source));
                source.MarkRendered();
            }

            Rendered(camera);
            for (var i = 0; i < posts.Count; i++)
            {
                var dst = i == posts.Count - 1 ? destination : targets.Temporary(w, h, 1 + (i % 2));
                try
                {
                    posts[i].Apply(source, dst);
                }
                catch (Exception e)
                {
                    _context.Log?.Write(LogLevel.Error, $"{e.GetType().Name} in {posts[i].GetType().Name}.OnRenderImage: {e.Message}");
                }

                source = dst;
            }
        }
        finally
        {
            posts.Clear();
            _postLists.Push(posts);
        }
    }

    private void Rendered(Camera camera)
    {
        if (!Quiet)
        {
            camera.NotifyRendered();
        }
    }

    private void Collect(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            root.FindAllBelow(_renderers);
            root.FindAllBelow(_texts);
        }
    }

    /// <summary>
    /// The camera's background picture when it would be all the camera draws: a render texture of
    /// the destination's shape (so no crop), and no mesh or text in the camera's layers. Null otherwise.
    /// </summary>
    private RenderTexture? BackgroundAlone(Camera camera, int w, int h)
    {
        if (camera.BackgroundTexture is not RenderTexture background || camera.Background == CameraBackground.KeepAll)
        {
            return null;
        }

        var (bw, bh) = _context.Targets.SizeOf(background);
        if (bw <= 0 || bh <= 0 || MathF.Abs(((float)bw / bh) - ((float)w / h)) > 0.5f / Math.Min(bh, h))
        {
            return null;
        }

        foreach (var r in _renderers)
        {
            if (r.IsLive && r.Material is not null && InMask(camera, r.Layer))
            {
                return null;
            }
        }

        foreach (var t in _texts)
        {
            if (t.IsLive && !string.IsNullOrEmpty(t.Text) && t.Color.A > 0 && InMask(camera, t.Layer))
            {
                return null;
            }
        }

        return background;
    }

    private static bool HasPostProcess(Camera camera)
    {
        foreach (var c in camera.SceneObject.Components)
        {
            if (c is ICameraEffect && c.IsLive)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawWorld(Camera camera, RenderTexture2D target)
    {
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        var targets = _context.Targets;
        targets.Begin(target);
        switch (camera.Background)
        {
            case CameraBackground.Color:
                Raylib.ClearBackground(RaylibDraw.ToRl(camera.BackgroundColor));
                break;
            case CameraBackground.KeepColor:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraBackground.KeepAll:
                break;
        }

        if (camera.BackgroundTexture is { } background)
        {
            DrawBackground(background, camera.BackgroundFit, w, h);
        }

        var aspect = (double)w / h;
        var near = Math.Max(1e-4, camera.NearPlane);
        var far = Math.Max(near * 1.001, camera.FarPlane);
        var projection = camera.IsOrthographic
            ? Raymath.MatrixOrtho(-camera.OrthographicHalfHeight * aspect, camera.OrthographicHalfHeight * aspect, -camera.OrthographicHalfHeight, camera.OrthographicHalfHeight, near, far)
            : Raymath.MatrixPerspective(camera.FieldOfView * Math.PI / 180.0, aspect, near, far);
        var view = Matrix4x4.Transpose(camera.ViewMatrix * FlipZ);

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
            targets.End();
        }
    }

    /// <summary>
    /// A camera's background picture (the AR camera image), keeping its aspect: over the whole
    /// target, cropped, or whole and centred, the clear colour beside it.
    /// </summary>
    private void DrawBackground(EngineTexture background, BackgroundFit fit, int w, int h)
    {
        if (_materials.TextureOf(background) is not { } gpu || gpu.Width <= 0 || gpu.Height <= 0)
        {
            return;
        }

        float u0 = 0, v0 = 0, cropW = 1, cropH = 1, x0 = 0, y0 = 0, x1 = w, y1 = h;
        if (fit == BackgroundFit.Whole)
        {
            var scale = MathF.Min((float)w / gpu.Width, (float)h / gpu.Height);
            var dw = gpu.Width * scale;
            var dh = gpu.Height * scale;
            x0 = (w - dw) / 2f;
            y0 = (h - dh) / 2f;
            x1 = x0 + dw;
            y1 = y0 + dh;
        }
        else
        {
            var scale = MathF.Max((float)w / gpu.Width, (float)h / gpu.Height);
            cropW = w / scale / gpu.Width;
            cropH = h / scale / gpu.Height;
            u0 = (1f - cropW) / 2f;
            v0 = (1f - cropH) / 2f;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0 + cropH);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u0 + cropW, v0);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u0 + cropW, v0 + cropH);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private readonly record struct DrawItem(ShapeRenderer Renderer, bool Transparent, float Distance);

    private void DrawMeshes(Camera camera)
    {
        _drawList.Clear();
        var eye = camera.Transform.Position;
        foreach (var r in _renderers)
        {
            if (!r.IsLive || r.Material is null || !InMask(camera, r.Layer))
            {
                continue;
            }

            var m = r.Material;
            var transparent = m.Tint.A < 0.999f || m.Picture is EngineTexture2D { Format: PixelLayout.Rgba } or EngineTexture2D { SourcePath: not null };
            _drawList.Add(new DrawItem(r, transparent, Vector3.Distance(eye, r.Transform.Position)));
        }

        _drawList.Sort(static (a, b) =>
        {
            var c = a.Renderer.DrawOrder.CompareTo(b.Renderer.DrawOrder);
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

    private void DrawMesh(ShapeRenderer r, bool transparent)
    {
        var meshes = _context.Meshes;
        var mesh = r.Shape switch
        {
            PrimitiveShape.GroundQuad => meshes.GroundQuad,
            PrimitiveShape.Quad => meshes.Quad,
            PrimitiveShape.Box => meshes.Box,
            _ => r.InsideOut ? meshes.SphereInside : meshes.Sphere,
        };

        // Quads are seen from both sides; transparent meshes blend over what is behind them without
        // hiding what is drawn after them.
        if (r.Shape is PrimitiveShape.Quad or PrimitiveShape.GroundQuad)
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

        if (r.Material!.WritesOwnAlpha)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            _materials.DrawMesh(mesh, r.Material, r.Transform.WorldMatrix);
            Rlgl.EnableColorBlend();
            return;
        }

        _materials.DrawMesh(mesh, r.Material, r.Transform.WorldMatrix);
    }

    private void DrawTexts3D(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var t in _texts)
        {
            if (!t.IsLive || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0 || !InMask(camera, t.Layer))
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
    private void DrawText3D(WorldText t)
    {
        var face = _context.Fonts.Get(false, 96);
        var em = t.FontSize;
        var scale = em / face.BaseSize;
        var lines = _textBlocks.Lines(t, t.Text, face, em, 0, false);
        var pitch = em * t.LineSpacing;
        var blockH = em + ((lines.Count - 1) * pitch);
        var top = t.VerticalAlignment switch
        {
            VerticalAlignment.Top => 0f,
            VerticalAlignment.Bottom => blockH,
            _ => blockH / 2f,
        };
        var color = RaylibDraw.ToRl(t.Color);
        var atlasW = (float)face.Font.Texture.Width;
        var atlasH = (float)face.Font.Texture.Height;
        var pad = face.Font.GlyphPadding;

        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(t.AnchoredPosition.X, t.AnchoredPosition.Y, 0) * t.Transform.WorldMatrix));
        Rlgl.SetTexture(face.Font.Texture.Id);
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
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

    private static bool InMask(Camera camera, int layer) => layer is < 0 or > 31 || (camera.DrawnLayers & (1 << layer)) != 0;
}
