namespace Quorvane.Engine.Rendering;

/// <summary>
/// A shader by name. The backend compiles the named program it knows ("Textured",
/// "Video/YUV", "Effects/Blur", ...); an unknown name draws with the plain textured shader.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    private Shader(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public static Shader Named(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var s))
            {
                s = new Shader(name);
                Known[name] = s;
            }

            return s;
        }
    }

    public override string ToString() => Name;
}
