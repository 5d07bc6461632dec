using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Hosting;

/// <summary>
/// Whether the window can open at all: the window library talks to an X display (under Wayland,
/// through XWayland) and, when it cannot reach one, goes on into the GL set-up and crashes the
/// process. So the display is opened once here first, and a run without a usable one is told so
/// before anything starts.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when an X display can be opened; otherwise what is wrong, in a user's words.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), CanOpen);

    /// <summary>The same, for a given environment and a way to try a display name.</summary>
    internal static string? Problem(string? display, string? wayland, Func<string, bool?> canOpen)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no usable display: DISPLAY is not set (the window needs an X display)"
                : $"no usable display: DISPLAY is not set; the window needs an X display, which a Wayland session ({wayland}) gives through XWayland";
        }

        return canOpen(display) switch
        {
            false => $"no usable display: DISPLAY={display} cannot be opened (no X server there, or it refuses this user)",
            null => $"no usable display: the X library (libX11.so.6) cannot be loaded to open DISPLAY={display}",
            true => null,
        };
    }

    /// <summary>
    /// The lines a run without a display prints after <paramref name="problem"/>: how to run the same
    /// command under Xvfb, and without a window.
    /// </summary>
    public static IEnumerable<string> Advice(string problem, string launcher, IReadOnlyList<string> args)
    {
        yield return $"quorvane: {problem}.";
        yield return "Start it from a desktop session, or under Xvfb:";
        yield return $"  xvfb-run -a -s '-screen 0 1920x1200x24' {launcher}{string.Concat(args.Select(a => " " + ShellWord(a)))}";
        yield return $"or without a window: {launcher} --headless --script FILE";
    }

    /// <summary>A word as a POSIX shell reads it back unchanged: plain when it is safe, else in single quotes.</summary>
    public static string ShellWord(string word)
    {
        if (word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "_-./:=,+@%".Contains(c)))
        {
            return word;
        }

        return "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
    }

    /// <summary>Opens and closes the named display: true when it opened, null without the X library.</summary>
    private static bool? CanOpen(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
