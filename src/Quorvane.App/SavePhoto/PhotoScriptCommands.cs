using System.Globalization;
using Quorvane.App.Automation;
using Quorvane.Media.Pictures;
using Quorvane.Phone.Simulation.Gallery;

namespace Quorvane.App.SavePhoto;

/// <summary>
/// Script commands for the gallery: that a photo was stored (it exists, decodes, and has the
/// expected size and the format its name implies), emptying an album before a run, and the phone's
/// storage made slow.
/// </summary>
public static class PhotoScriptCommands
{
    /// <summary>The slowest storage <c>gallery-slow</c> makes: a headless frame waits that long at most for a write.</summary>
    public const double MaxExtraWriteSeconds = 10;

    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("expect-photo", "expect-photo ALBUM NAME [WIDTH HEIGHT] [SECONDS]", Validate, ExpectPhoto);
        commands.Add("gallery-clear", "gallery-clear ALBUM", c => Checked(c, () => GallerySaver.CheckName(c.Word(0, "an album"), "album")), GalleryClear);
        commands.Add("gallery-slow", "gallery-slow SECONDS", ValidateSlow, (c, ctx) => ScriptCommands.Once(() =>
            ctx.Target.Runtime.Services.Get<GallerySaver>().ExtraWriteTime = TimeSpan.FromSeconds(c.Number(0, "seconds"))));
    }

    /// <summary>
    /// Checks a stored photo; null when it is as expected, else what is wrong. The name is the one
    /// given to the save (".png" is appended as the gallery does).
    /// </summary>
    public static string? CheckPhoto(GallerySaver gallery, string album, string name, int? width, int? height)
    {
        var (stored, format) = GallerySaver.StoredName(name);
        var path = Path.Combine(gallery.AlbumPath(album), stored);
        if (!File.Exists(path))
        {
            return $"no photo '{stored}' in album '{album}' ({gallery.AlbumPath(album)})";
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
            PictureCodec.DecodeRgba(bytes, out _, out _);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return $"the photo {path} cannot be read: {e.Message}";
        }

        var probe = PictureCodec.Probe(bytes)!.Value;
        if (probe.Format != format)
        {
            return $"the photo {path} is a {probe.Format}, not a {format}";
        }

        if (width is { } w && height is { } h && (probe.Width != w || probe.Height != h))
        {
            return string.Create(CultureInfo.InvariantCulture, $"the photo {path} is {probe.Width} x {probe.Height}, not {w} x {h}");
        }

        return null;
    }

    /// <summary>Runs a name check, its fault reported at the script's file and line.</summary>
    private static void Checked(ScriptCommand c, Action check)
    {
        try
        {
            check();
        }
        catch (ArgumentException e)
        {
            throw c.Error(e.ParamName is { } name ? e.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal) : e.Message);
        }
    }

    private static void Validate(ScriptCommand c)
    {
        Checked(c, () =>
        {
            GallerySaver.CheckName(c.Word(0, "an album"), "album");
            GallerySaver.CheckName(c.Word(1, "a file name"), "file name");
        });

        if (c.Args.Count > 5)
        {
            throw c.Error("expect-photo takes ALBUM NAME, then WIDTH HEIGHT together, then SECONDS");
        }

        if (c.Args.Count is 3 or 5 && c.Number(c.Args.Count - 1, "seconds") < 0)
        {
            throw c.Error("seconds cannot be negative");
        }

        if (c.Args.Count >= 4)
        {
            Pixels(c, 2, "width");
            Pixels(c, 3, "height");
        }
    }

    /// <summary>A photo's side in pixels: a whole number from 1 (a fractional one could never match).</summary>
    private static int Pixels(ScriptCommand c, int index, string what)
    {
        var v = c.Number(index, "a " + what);
        return v >= 1 && v <= MaxPixels && v == Math.Floor(v)
            ? (int)v
            : throw c.Error(string.Create(CultureInfo.InvariantCulture, $"'{c.Args[index]}' is not a photo's {what} in pixels (a whole number from 1 to {MaxPixels})"));
    }

    /// <summary>The largest side a photo may be checked for.</summary>
    private const int MaxPixels = 65535;


    private static void ValidateSlow(ScriptCommand c)
    {
        if (c.Number(0, "seconds") > MaxExtraWriteSeconds)
        {
            throw c.Error(string.Create(CultureInfo.InvariantCulture, $"a photo takes at most {MaxExtraWriteSeconds} s longer to store"));
        }
    }

    private static IEnumerable<object?> ExpectPhoto(ScriptCommand c, ScriptContext ctx)
    {
        var gallery = ctx.Target.Runtime.Services.Get<GallerySaver>();
        int? width = c.Args.Count >= 4 ? Pixels(c, 2, "width") : null;
        int? height = c.Args.Count >= 4 ? Pixels(c, 3, "height") : null;
        var seconds = c.Args.Count is 2 or 4 ? 0 : c.Number(c.Args.Count - 1, "seconds");
        var end = ctx.Now + seconds;
        string? problem;
        while ((problem = CheckPhoto(gallery, c.Args[0], c.Args[1], width, height)) is not null && ctx.Now < end)
        {
            yield return null;
        }

        if (problem is not null)
        {
            ctx.Failure = $"{c.File}:{c.Line}: {problem}";
        }
    }

    private static IEnumerable<object?> GalleryClear(ScriptCommand c, ScriptContext ctx)
    {
        var gallery = ctx.Target.Runtime.Services.Get<GallerySaver>();
        if (!gallery.FolderIsRunsOwn)
        {
            // A visitor's own photos are never removed by a script: only a run's own pictures folder
            // (headless, or the window with --pictures DIR) can be cleared.
            ctx.Failure = $"{c.File}:{c.Line}: gallery-clear removes photos only from a pictures folder of the run's own; {gallery.PicturesFolder} is the user's (run with --pictures DIR, or headless)";
            yield break;
        }

        int removed;
        try
        {
            removed = gallery.Clear(c.Args[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ctx.Failure = $"{c.File}:{c.Line}: gallery-clear could not empty album '{c.Args[0]}' ({gallery.AlbumPath(c.Args[0])}): {e.Message}";
            yield break;
        }

        ctx.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gallery-clear: {removed} photos removed from {c.Args[0]}"));
        yield break;
    }
}
