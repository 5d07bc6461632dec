namespace Quorvane.Engine.Rendering;

/// <summary>
/// A picture the renderer can draw. The backend keeps its own GPU copy and finds it through
/// <see cref="BackendHandle"/>; <see cref="Version"/> grows whenever the pixels change, so the
/// backend knows when to upload again.
/// </summary>
public abstract class Texture
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public string Name { get; set; } = "";

    public object? BackendHandle { get; set; }

    public int Version { get; protected set; }

    public void MarkChanged() => Version++;
}
