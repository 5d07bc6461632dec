using Quorvane.Engine.Logging;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// What every pass of the renderer shares: the GPU copies of textures, the meshes, shaders and
/// fonts, the phone screen's targets, and the log, where each kind of problem is reported once.
/// </summary>
internal sealed class RenderContext : IDisposable
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public RenderContext(DebugLog? log, string fontFolder)
    {
        Log = log;
        Textures = new TextureCache(log);
        Meshes = new MeshLibrary();
        Shaders = new ShaderLibrary();
        Fonts = new FontLibrary(fontFolder);
        Targets = new ScreenTargets(Textures);
    }

    public DebugLog? Log { get; }

    public TextureCache Textures { get; }

    public MeshLibrary Meshes { get; }

    public ShaderLibrary Shaders { get; }

    public FontLibrary Fonts { get; }

    public ScreenTargets Targets { get; }

    /// <summary>Logs a warning the first time a problem of this kind is met.</summary>
    public void Report(string key, string message)
    {
        if (_reported.Add(key))
        {
            Log?.Write(LogLevel.Warning, message);
        }
    }

    /// <summary>The program of a shader (the library compiled every shader of the catalogue at its start).</summary>
    public ShaderProgram Program(Quorvane.Engine.Rendering.Shader shader) => Shaders.Get(shader);

    public void Dispose()
    {
        Textures.Dispose();
        Meshes.Dispose();
        Shaders.Dispose();
        Fonts.Dispose();
        Targets.Dispose();
    }
}
