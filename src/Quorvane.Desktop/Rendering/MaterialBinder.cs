/*
 * Turns engine materials and textures into raylib draw calls along two paths. DrawThrough blits a
 * texture into a render texture as a full quad in raylib's batch, while DrawMesh draws a mesh at
 * once through a raylib material. Both look up the shader program and the GPU texture, then call
 * ApplyUniforms, whose forMesh flag matters because the batch and a mesh take their textures and
 * tint by different routes. BindPlanes supplies the separate planes when the program is the YUV
 * video one. A uniform the program does not have is skipped, so a material may carry more
 * properties than its shader uses.
 */
using System.Numerics;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Mathematics.Color;
using EngineMaterial = Quorvane.Engine.Rendering.Material;
using EngineTexture = Quorvane.Engine.Rendering.Texture;
using EngineTexture2D = Quorvane.Engine.Rendering.PixelTexture;
using RlMaterial = Raylib_cs.Material;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// Engine materials and textures on the GPU: which GPU texture shows an engine texture, a
/// material's properties as its shader's uniforms, a mesh drawn with a material, and a blit of a
/// texture through a material into a render texture.
/// </summary>
internal sealed class MaterialBinder
{
    /// <summary>
    /// The order Y, U, V matters: BindPlanes picks the plane texture and the map slot by the index
    /// in this array.
    /// </summary>
    private static readonly ShaderInput<EngineTexture?>[] Planes = [Shaders.YPlane, Shaders.UPlane, Shaders.VPlane];
    private readonly RenderContext _context;
    private readonly VideoUpload _video;
    /// <summary>
    /// One raylib material reused for each mesh; DrawMesh overwrites its shader, albedo texture and
    /// colour before drawing.
    /// </summary>
    private RlMaterial _material;

    public MaterialBinder(RenderContext context, VideoUpload video)
    {
        _context = context;
        _video = video;
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>The GPU texture that shows an engine texture (video frames in their RGB form), or null.</summary>
    public RlTexture2D? TextureOf(EngineTexture texture)
    {
        switch (texture)
        {
            case EngineTexture2D t2:
                return _context.Textures.Pixels(t2);
            case RenderTexture rt:
                return _context.Targets.Resolve(rt).Texture;
            case YuvTexture yuv:
                return _video.Rgb(yuv).Texture;
            default:
                _context.Report("texture:" + texture.GetType().Name, $"Textures of type {texture.GetType().Name} cannot be drawn");
                return null;
        }
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> through the
    /// material's shader, replacing what was there, or with <paramref name="blend"/> blended over
    /// it by the shader's alpha.
    /// </summary>
    public void DrawThrough(EngineTexture source, RenderTexture destination, EngineMaterial? material, bool blend = false)
    {
        var program = _context.Program(material?.Shader ?? Shaders.Textured);
        var src = TextureOf(source);
        var targets = _context.Targets;
        var dst = targets.Resolve(destination);
        targets.Begin(dst);
        // Blend state takes effect when the batch is flushed, not when a draw is queued, so
        // anything still queued goes out before blending may be switched off.
        Rlgl.DrawRenderBatchActive();
        if (!blend)
        {
            Rlgl.DisableColorBlend();
        }

        Raylib.BeginShaderMode(program.Shader);
        // Must follow BeginShaderMode: changing shader flushes the batch, and a flush forgets
        // extra sampler textures registered through SetShaderValueTexture.
        ApplyUniforms(program, material, source, forMesh: false);
        RaylibDraw.FullQuad(src?.Id ?? Rlgl.GetTextureIdDefault(), dst.Texture.Width, dst.Texture.Height, RaylibDraw.ToRl(material?.Tint ?? EngineColor.White));
        // Leaving the shader flushes the queued quad, so this has to happen before blending is
        // turned back on.
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        targets.End();
        destination.MarkRendered();
    }

    /// <summary>Draws a mesh with a material's shader, main texture, colour and properties (the caller sets culling and depth).</summary>
    public unsafe void DrawMesh(Mesh mesh, EngineMaterial m, Matrix4x4 localToWorld)
    {
        var program = _context.Program(m.Shader);
        var texture = m.Picture is { } t ? TextureOf(t) : null;
        _material.Shader = program.Shader;
        // Without a usable picture the default white 1x1 texture stands in, so the shader samples
        // white and the tint alone gives the colour.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? new RlTexture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibDraw.ToRl(m.Tint);
        ApplyUniforms(program, m, m.Picture, forMesh: true);
        // System.Numerics keeps a translation in M41 to M43 and raylib reads it from M14, M24 and
        // M34, hence the transpose.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(localToWorld));
    }

    private void ApplyUniforms(ShaderProgram program, EngineMaterial? material, EngineTexture? main, bool forMesh)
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
            // Holds one texel's size in xy and the whole size in zw: a 640x360 texture gives
            // (0.0015625, 0.00278, 640, 360). Max keeps a zero dimension from dividing by zero.
            var texel = new Vector4(1f / Math.Max(1, main.Width), 1f / Math.Max(1, main.Height), main.Width, main.Height);
            SetIfPresent(program, Shaders.TexelSize.Name, texel);
        }

        if (program.Name == Shaders.VideoYuv.Id)
        {
            BindPlanes(program, material, main, forMesh);
        }

        if (material is null)
        {
            return;
        }

        foreach (var (input, value) in material.Floats)
        {
            var loc = program.Location(input.Name);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
            }
        }

        foreach (var (input, value) in material.Ints)
        {
            var loc = program.Location(input.Name);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Int);
            }
        }

        foreach (var (input, value) in material.Colors)
        {
            // The tint already arrives as the quad's vertex colour or the mesh's albedo colour.
            if (input != Shaders.Tint)
            {
                SetIfPresent(program, input.Name, new Vector4(value.R, value.G, value.B, value.A));
            }
        }

        foreach (var (input, value) in material.Vectors)
        {
            SetIfPresent(program, input.Name, value);
        }

        // A mesh gets its textures from the material's maps, filled by DrawMesh and BindPlanes, so
        // the remaining ones are bound for a blit only.
        if (forMesh)
        {
            return;
        }

        foreach (var (input, texture) in material.Textures)
        {
            // On a blit the source is the quad's own texture, so Picture is not bound, and
            // BindPlanes has already handled the video program.
            if (input == Shaders.Picture || texture is null || program.Name == Shaders.VideoYuv.Id)
            {
                continue;
            }

            var loc = program.Location(input.Name);
            if (loc >= 0 && TextureOf(texture) is { } gpu)
            {
                Raylib.SetShaderValueTexture(shader, loc, gpu);
            }
        }
    }

    private unsafe void BindPlanes(ShaderProgram program, EngineMaterial? material, EngineTexture? main, bool forMesh)
    {
        for (var i = 0; i < 3; i++)
        {
            // The material's plane wins if it is a YuvTexture; otherwise the drawn texture itself
            // supplies the plane. With neither, the problem is reported and binding stops.
            var source = material?.Get(Planes[i]) as YuvTexture ?? main as YuvTexture;
            if (source is null)
            {
                _context.Report("yuv-planes", $"{Shaders.VideoYuv} needs its planes as a YuvTexture in {Planes[i].Name} (or as the source)");
                return;
            }

            var e = _context.Textures.Yuv(source);
            _context.Textures.UploadPlanes(source, e);
            var plane = i == 0 ? e.Y : i == 1 ? e.U : e.V;
            var loc = program.Location(Planes[i].Name);
            if (loc < 0)
            {
                continue;
            }

            if (forMesh)
            {
                // Meshes bind their textures through the material's maps, one unit per map.
                _material.Maps[1 + i].Texture = plane;
                // Raylib points the sampler at this location to the unit of the same map, so Y, U
                // and V use units 1, 2 and 3, after albedo on 0. Locs is a pointer, so the shader
                // copy already stored in _material sees the change.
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
        // A negative location means the linked program has no such active uniform, which also
        // happens when GLSL drops an unused one.
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(program.Shader, loc, value, ShaderUniformDataType.Vec4);
        }
    }
}
