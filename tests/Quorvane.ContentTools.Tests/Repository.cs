/*
 * Walks up from the test binaries' folder to the first directory holding Quorvane.slnx, once, when
 * the type is initialised; a run from outside the repository therefore throws on first use.
 */
namespace Quorvane.ContentTools.Tests;

/// <summary>The repository these tests were built from.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"no Quorvane.slnx above {AppContext.BaseDirectory}");
    }
}
