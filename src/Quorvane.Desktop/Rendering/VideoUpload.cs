using System.Numerics;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// Video frames on the GPU: a <see cref="YuvTexture"/> whose version moved has its three planes
/// uploaded and is turned into RGB in its own target with the "Video/YUV" shader, once per new
/// frame. Done for every live frame before any drawing of a frame, since a conversion needs a
/// target of its own and targets do not nest.
/// </summary>
internal sealed class VideoUpload
{
    private readonly RenderContext _context;

    // Reused each frame and emptied after the conversions, so it neither allocates nor keeps a
    // texture the app has let go alive.
    private readonly List<(YuvTexture Texture, TextureCache.YuvEntry Entry)> _live = [];

    public VideoUpload(RenderContext context)
    {
        _context = context;
    }

    /// <summary>Converts every video frame that changed since its last conversion.</summary>
    public void ConvertChanged()
    {
        _context.Textures.LiveYuv(_live);
        try
        {
            foreach (var (texture, entry) in _live)
            {
                Convert(texture, entry);
            }
        }
        finally
        {
            _live.Clear();
        }
    }

    /// <summary>The RGB target of a video frame, converted first when it changed and no target is being drawn into.</summary>
    public RenderTexture2D Rgb(YuvTexture texture)
    {
        var e = _context.Textures.Yuv(texture);
        if (!_context.Targets.IsDrawing)
        {
            Convert(texture, e);
        }

        return e.Rgb;
    }

    private void Convert(YuvTexture texture, TextureCache.YuvEntry e)
    {
        _context.Textures.UploadPlanes(texture, e);
        if (e.ConvertedVersion == e.Version)
        {
            return;
        }

        e.ConvertedVersion = e.Version;
        var program = _context.Shaders.Get(Shaders.VideoYuv);
        var targets = _context.Targets;
        targets.Begin(e.Rgb);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(program.Shader);
        Raylib.SetShaderValue(program.Shader, program.Location("colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueTexture(program.Shader, program.Location(Shaders.YPlane.Name), e.Y);
        Raylib.SetShaderValueTexture(program.Shader, program.Location(Shaders.UPlane.Name), e.U);
        Raylib.SetShaderValueTexture(program.Shader, program.Location(Shaders.VPlane.Name), e.V);
        RaylibDraw.FullQuad(Rlgl.GetTextureIdDefault(), texture.Width, texture.Height, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        targets.End();
    }
}
