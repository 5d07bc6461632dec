using System.Runtime.InteropServices;

namespace Quorvane.Phone.Simulation.Gallery;

/// <summary>
/// Gives a finished file its final name only when nothing has that name yet, in one step that
/// another process cannot slip into: a check for the name followed by a rename would replace a
/// photo that another instance published in between.
/// <para>
/// On Linux: renameat2 with RENAME_NOREPLACE; where the file system does not offer it, a hard
/// link to the new name (which fails when the name exists) and then removing the old name.
/// Elsewhere, and on file systems without hard links either, <see cref="File.Move(string, string, bool)"/>
/// without overwriting, which is atomic on Windows and the best left on the others.
/// </para>
/// </summary>
internal static partial class NoReplaceRename
{
    private const int AtCurrentFolder = -100;  // AT_FDCWD
    private const uint NoReplace = 1;          // RENAME_NOREPLACE

    // Linux errno values.
    private const int EPERM = 1;
    private const int EEXIST = 17;
    private const int EXDEV = 18;
    private const int EINVAL = 22;
    private const int EMLINK = 31;
    private const int ENOSYS = 38;
    private const int EOPNOTSUPP = 95;

    private static volatile bool _noRenameat2;

    /// <summary>
    /// Moves <paramref name="from"/> to <paramref name="to"/> unless <paramref name="to"/> exists;
    /// false (and nothing moved) when it does. Other failures throw an <see cref="IOException"/>
    /// whose <see cref="Exception.HResult"/> is the system's error number.
    /// </summary>
    public static bool TryMove(string from, string to)
    {
        if (!OperatingSystem.IsLinux())
        {
            return MoveWithoutOverwriting(from, to);
        }

        if (!_noRenameat2)
        {
            try
            {
                if (Renameat2(AtCurrentFolder, from, AtCurrentFolder, to, NoReplace) == 0)
                {
                    return true;
                }
            }
            catch (EntryPointNotFoundException)
            {
                // A C library older than renameat2's wrapper (glibc 2.28).
                _noRenameat2 = true;
            }

            var error = Marshal.GetLastPInvokeError();
            if (error == EEXIST)
            {
                return false;
            }

            // The file system (or the kernel) does not offer it: hard links are next.
            if (error is not (EINVAL or ENOSYS or EOPNOTSUPP) && !_noRenameat2)
            {
                throw Failure(error, from, to);
            }
        }

        if (Link(from, to) == 0)
        {
            // Both names lead to the photo now; the temporary one goes (should that fail, the photo
            // is published all the same and the name left behind is swept at the next start).
            _ = Unlink(from);
            return true;
        }

        var linkError = Marshal.GetLastPInvokeError();
        return linkError switch
        {
            EEXIST => false,
            EPERM or EOPNOTSUPP or EMLINK or EXDEV => MoveWithoutOverwriting(from, to),
            _ => throw Failure(linkError, from, to),
        };
    }

    private static bool MoveWithoutOverwriting(string from, string to)
    {
        if (File.Exists(to) || Directory.Exists(to))
        {
            return false;
        }

        try
        {
            File.Move(from, to, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(to))
        {
            return false;
        }
    }

    private static IOException Failure(int error, string from, string to) =>
        new($"cannot rename {from} to {to}: {Marshal.GetPInvokeErrorMessage(error)}", error);

    [LibraryImport("libc", EntryPoint = "renameat2", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Renameat2(int fromFolder, string from, int toFolder, string to, uint flags);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string from, string to);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Unlink(string path);
}
