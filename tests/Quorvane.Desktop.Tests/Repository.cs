namespace Quorvane.Desktop.Tests;

/// <summary>The clone the tests run from: the folder with README.md and scripts/ above the test program.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "check-docs.sh")) && File.Exists(Path.Combine(dir.FullName, "README.md")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository (scripts/check-docs.sh) was not found above " + AppContext.BaseDirectory);
    }
}
