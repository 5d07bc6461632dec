namespace Quorvane.ContentServer.Tests;

/// <summary>
/// A temporary site: a "served" folder with small generated files, and next to it a secret
/// file and a sub-folder's file that must never be reachable.
/// </summary>
public sealed class ServedFolder : IDisposable
{
    public const string SecretText = "the secret beside the served folder";

    public ServedFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorvane-content-" + Guid.NewGuid().ToString("N"));
        Served = Path.Combine(Root, "served");
        Directory.CreateDirectory(Path.Combine(Served, "sub"));
        File.WriteAllText(Path.Combine(Root, "secret.txt"), SecretText);
        File.WriteAllText(Path.Combine(Served, "sub", "inner.mp4"), SecretText);
    }

    /// <summary>The parent of the served folder; holds "secret.txt".</summary>
    public string Root { get; }

    public string Served { get; }

    /// <summary>Writes a served file of <paramref name="length"/> bytes of a fixed pattern and returns them.</summary>
    public byte[] Add(string name, int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
            bytes[i] = (byte)((i * 31) ^ (i >> 8));
        File.WriteAllBytes(Path.Combine(Served, name), bytes);
        return bytes;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
