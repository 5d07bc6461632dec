using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The shaders the backend knows by name. Each is a fragment program over one shared vertex
/// program; a material's properties reach it as uniforms of the same names (floats, ints, colours and
/// vectors as vec4, textures as samplers), "_MainTex" is texture0 and "tint" is colDiffuse.
/// Texture coordinates have v = 0 at the bottom of a picture.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    public const string Textured = "Textured";
    public const string FlatColor = "FlatColor";
    public const string VideoYuv = "Video/YUV";
    internal const string Downscale = "Downscale";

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

    private const string UnlitTextureSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private const string UnlitColorSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse * fragColor;
        }
        """;

    // yuv420p planes run from the top of the picture; BT.709 with limited range (Y 16..235, C 16..240).
    private const string VideoYuvSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D yPlane;
        uniform sampler2D uPlane;
        uniform sampler2D vPlane;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
            float y = (texture(yPlane, uv).r - 16.0 / 255.0) * (255.0 / 219.0);
            float cb = (texture(uPlane, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
            float cr = (texture(vPlane, uv).r - 128.0 / 255.0) * (255.0 / 224.0);
            vec3 rgb = vec3(y + 1.5748 * cr, y - 0.1873 * cb - 0.4681 * cr, y + 1.8556 * cb);
            finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * colDiffuse * fragColor;
        }
        """;

    // Shrinks the phone screen into the window: four bilinear taps spread over each window pixel's
    // footprint average about a 4 x 4 block of screen pixels, so thin lines and text do not shimmer.
    private const string DownscaleSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 footprint;
        out vec4 finalColor;
        void main()
        {
            vec2 d = footprint * 0.25;
            vec4 sum = texture(texture0, fragTexCoord + vec2(-d.x, -d.y))
                     + texture(texture0, fragTexCoord + vec2(d.x, -d.y))
                     + texture(texture0, fragTexCoord + vec2(-d.x, d.y))
                     + texture(texture0, fragTexCoord + vec2(d.x, d.y));
            finalColor = sum * 0.25 * fragColor;
        }
        """;

    private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        OffsiteShaders.RegisterAll(this);
        Register(Textured, UnlitTextureSource);
        Register(FlatColor, UnlitColorSource);
        Register(VideoYuv, VideoYuvSource);
        Register(Downscale, DownscaleSource);
        EffectShaders.RegisterAll(this);
    }

    /// <summary>
    /// Names a fragment program (replacing one of that name). It is compiled when first drawn
    /// with: the landing screen needs two of them, and under a software GL driver each compile
    /// costs the start-up time and the process memory.
    /// </summary>
    public void Register(string name, string fragmentSource)
    {
        _sources[name] = fragmentSource;
        if (_programs.Remove(name, out var old))
        {
            Raylib.UnloadShader(old.Shader);
        }
    }

    public bool Has(string name) => _sources.ContainsKey(name);

    /// <summary>The program by name, compiled on first use; an unknown name draws with the plain textured shader.</summary>
    public ShaderProgram Get(string? name)
    {
        if (name is null || !_sources.ContainsKey(name))
        {
            name = Textured;
        }

        return _programs.TryGetValue(name, out var p) ? p : Compile(name);
    }

    /// <summary>The programs compiled so far.</summary>
    public int Compiled => _programs.Count;

    private ShaderProgram Compile(string name)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, _sources[name]);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the shader '{name}' did not compile (see the GL log above)");
        }

        var program = new ShaderProgram(name, shader);
        _programs[name] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            Raylib.UnloadShader(p.Shader);
        }

        _programs.Clear();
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
