/*
 * Keeps a locked set of folder paths so that each is removed either by an explicit delete or by
 * the process-exit handler. Deleting is best effort: a folder that is missing, in use or forbidden
 * is passed over without an error.
 */
namespace Quorvane.App.Hosting;

/// <summary>Temporary folders a host made for itself: deleted when it is disposed, and any still there when the process ends.</summary>
internal sealed class OwnedTempFolders
{
    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);

    /// <summary>
    /// The subscription is never removed, so the instance stays alive until the process ends.
    /// </summary>
    public OwnedTempFolders() => AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteAll();

    public void Add(string folder)
    {
        lock (_folders)
        {
            _folders.Add(folder);
        }
    }

    public void Delete(string folder)
    {
        lock (_folders)
        {
            // The path leaves the set before the delete, so a delete that fails is not tried again
            // at exit.
            _folders.Remove(folder);
        }

        DeleteQuietly(folder);
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void DeleteAll()
    {
        string[] left;
        lock (_folders)
        {
            // Copies and empties the set under the lock, so the slow disk work runs outside it.
            left = [.. _folders];
            _folders.Clear();
        }

        foreach (var folder in left)
        {
            DeleteQuietly(folder);
        }
    }
}
