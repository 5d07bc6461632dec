/*
 * Picks the folder to read content from and gives a full path in each case, never null, so a
 * caller that needs the folder to exist has to check for itself.
 */
namespace Quorvane.App.Hosting;

/// <summary>Finds the installed content folder: QUORVANE_CONTENT, next to the program, or up from the working folder.</summary>
public static class ContentLocator
{
    public static string Find()
    {
        var env = Environment.GetEnvironmentVariable("QUORVANE_CONTENT");
        if (!string.IsNullOrEmpty(env))
        {
            // The variable wins without a look at the disk, so a wrong value is not replaced by
            // the search.
            return Path.GetFullPath(env);
        }

        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Climbs to the root from the program's folder first, then from the working folder;
            // the nearest match wins.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // The name "content" alone is not enough: the folder must also hold site, media or
                // README.md.
                if (Directory.Exists(Path.Combine(candidate, "site")) || Directory.Exists(Path.Combine(candidate, "media")) || File.Exists(Path.Combine(candidate, "README.md")))
                {
                    return candidate;
                }
            }
        }

        return Path.GetFullPath("content");
    }
}
