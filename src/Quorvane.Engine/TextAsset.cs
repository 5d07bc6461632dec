namespace Quorvane.Engine;

/// <summary>An authored text (a file's contents) set on a component, by name.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Text = text ?? throw new ArgumentNullException(nameof(text));
    }

    public string Name { get; }

    public string Text { get; }

    /// <summary>Reads a UTF-8 text file; a missing or unreadable file fails naming it.</summary>
    public static TextAsset FromFile(string path)
    {
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the text {path} could not be read: {e.Message}", e);
        }
    }

    public override string ToString() => Name;
}
