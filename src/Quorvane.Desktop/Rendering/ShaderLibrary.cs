using Quorvane.Engine.Effects;
using Raylib_cs;
using EngineShader = Quorvane.Engine.Rendering.Shader;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The programs of every shader in the catalogue (<see cref="ShaderCatalogue.All"/>): each is a
/// fragment program (the embedded resource named by the shader's id, from Shaders/) over one
/// shared vertex program. Every shader's program is read when the library is made, so one that is
/// missing stops the start with its id; each is compiled the first time something is drawn with
/// it (the landing screen needs two, and under a software GL driver each compile costs start-up
/// time and process memory), and one that does not compile is an error naming it. A material's
/// inputs reach a program as the uniforms of their names (floats, ints, colours and vectors as
/// vec4, textures as samplers); the picture is texture0 and the tint colDiffuse. Texture
/// coordinates have v = 0 at the bottom of a picture.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly Dictionary<EngineShader, string> _sources = [];
    private readonly Dictionary<EngineShader, ShaderProgram> _programs = [];

    public ShaderLibrary()
    {
        foreach (var shader in ShaderCatalogue.All)
        {
            _sources[shader] = SourceOf(shader) ?? throw new InvalidOperationException($"the shader '{shader.Id}' has no program (Shaders/{shader.Id}.glsl)");
        }
    }

    /// <summary>The fragment program of a shader, as embedded in the window's assembly, or null when there is none.</summary>
    public static string? SourceOf(EngineShader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        using var stream = typeof(ShaderLibrary).Assembly.GetManifestResourceStream(shader.Id);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The ids of every program embedded in the window's assembly.</summary>
    public static IEnumerable<string> EmbeddedPrograms() =>
        typeof(ShaderLibrary).Assembly.GetManifestResourceNames().Order(StringComparer.Ordinal);

    public bool Has(EngineShader shader) => _sources.ContainsKey(shader);

    /// <summary>The program of a shader, compiled on first use.</summary>
    public ShaderProgram Get(EngineShader shader) =>
        _programs.TryGetValue(shader, out var p) ? p : Compile(shader);

    /// <summary>The programs compiled so far.</summary>
    public int Compiled => _programs.Count;

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            Raylib.UnloadShader(p.Shader);
        }

        _programs.Clear();
    }

    private ShaderProgram Compile(EngineShader id)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, _sources[id]);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the shader '{id.Id}' did not compile (see the GL log above)");
        }

        var program = new ShaderProgram(id.Id, shader);
        _programs[id] = program;
        return program;
    }
}

/// <summary>A compiled program and its uniform locations, looked up once per name.</summary>
public sealed class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    internal ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }

    public Shader Shader { get; }

    /// <summary>The location of a uniform, −1 when the program has none of that name.</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }

        return loc;
    }
}
