/*
 * Finds the real site folder for tests that only read it, and makes temporary copies for tests
 * that damage it. A copy is changed through Edit or Write, loaded by its Path, and deleted by
 * Dispose.
 */
using System.Text.Json.Nodes;

namespace Quorvane.App.Tests.Site;

/// <summary>The repository's content/site, and throw-away copies of it to break.</summary>
internal sealed class SiteFolder : IDisposable
{
    /// <summary>
    /// Private because Dispose deletes the folder: only Copy creates instances, so the real content
    /// is never the one deleted.
    /// </summary>
    private SiteFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>content/site of the repository these tests were built from.</summary>
    public static string Content()
    {
        // Climbs from the test binaries to the folder that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Quorvane.slnx")))
            {
                return System.IO.Path.Combine(dir.FullName, "content", "site");
            }
        }

        throw new InvalidOperationException($"no Quorvane.slnx above {AppContext.BaseDirectory}");
    }

    public static SiteFolder Copy()
    {
        var target = Directory.CreateTempSubdirectory("quorvane-site-").FullName;
        // Takes the files directly in the folder, not those in subfolders.
        foreach (var file in Directory.GetFiles(Content()))
        {
            System.IO.File.Copy(file, System.IO.Path.Combine(target, System.IO.Path.GetFileName(file)));
        }

        return new SiteFolder(target);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Edit(string name, Action<JsonNode> edit)
    {
        // The whole file is written anew from the parsed tree, so it stays valid JSON whatever the
        // edit does.
        var node = JsonNode.Parse(System.IO.File.ReadAllText(File(name)))!;
        edit(node);
        System.IO.File.WriteAllText(File(name), node.ToJsonString());
    }

    public void Write(string name, string text) => System.IO.File.WriteAllText(File(name), text);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
