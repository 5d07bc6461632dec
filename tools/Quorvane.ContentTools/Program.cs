/*
 * Dispatches the command line of a console tool to one of four generators and turns the outcome
 * into an exit code. Main matches the arguments by shape and calls Town, MapPicture, Panorama or
 * Images, which parse their numbers in the invariant culture and hand the work to the town plan,
 * the map renderer, the panorama renderer or the picture maker. The map-picture command reads
 * town.geojson from the site folder, so the town has to be generated there first. The font folder
 * is static state, set while options are read and before drawing starts.
 */
using Quorvane.ContentTools.Town;

namespace Quorvane.ContentTools;

/// <summary>
/// Makes the sample content that is drawn rather than written by hand:
///   town SITE_FOLDER OUT_FILE      the town round the site (content/site/town.geojson)
///   map-picture SITE_FOLDER OUT.png SIZE [SOUTH WEST NORTH EAST]
///                                  a picture of the map's data (site and town) over an area
///                                  (by default the town's whole extent), SIZE pixels at most
///   panorama SITE_FOLDER VIDEO [--width W] [--seconds S] [--fps F] [--threads N] [--fonts DIR]
///            [--still FILE.png --at SECONDS]
///                                  the 360° video of the POI whose video is VIDEO (point3.mp4):
///                                  raw RGB frames (W x W/2, 2048 by default) on standard output,
///                                  for ffmpeg to encode; or one frame as a PNG
///   images SITE_FOLDER IMAGES_FOLDER [--threads N] [--fonts DIR]
///                                  the app's pictures (content/images): each POI's overlay and
///                                  bubbles, the onboarding's and the safety notice's pictures
/// Every command gives the same bytes for the same inputs.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Returns 0 on success, 1 for one of the listed exceptions and 2 for arguments that match no
    /// pattern. The slices (.. var box, .. var options) take whatever follows the fixed arguments,
    /// possibly nothing, and leave its checking to the command.
    /// </summary>
    private static int Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["town", var site, var output] => Town(site, output),
                ["map-picture", var site, var output, var size, .. var box] => MapPicture(site, output, size, box),
                ["panorama", var site, var video, .. var options] => Panorama(site, video, options),
                ["images", var site, var folder, .. var options] => Images(site, folder, options),
                ["-h" or "--help"] => Usage(Console.Out, 0),
                _ => Usage(Console.Error, 2),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            // Bad input ends as one line without a stack trace: a property missing from the JSON
            // arrives as KeyNotFoundException, a value of the wrong kind as
            // InvalidOperationException, an unknown option as FormatException.
            Console.Error.WriteLine($"content-tools: {e.Message}");
            return 1;
        }
    }

    private static int Town(string site, string output)
    {
        // The whole text is built before the output is touched, so a failure while generating
        // leaves an earlier town file as it was.
        var text = TownPlan.Generate(site);
        Write(output, text);
        Console.WriteLine($"content-tools: wrote {output} ({text.Length / 1024} KB)");
        return 0;
    }

    private static int MapPicture(string site, string output, string size, string[] box)
    {
        var features = new List<Quorvane.Sdk.Map.MapFeature>();
        foreach (var file in new[] { "features.geojson", "town.geojson" })
        {
            features.AddRange(Quorvane.Sdk.Map.GeoJsonReader.ReadFeatureCollection(File.ReadAllText(Path.Combine(site, file))));
        }

        var renderer = new Quorvane.Sdk.Map.VectorTileRenderer(features, new Quorvane.Sdk.Map.MapStyle { HighlightFlag = "museum" });
        Quorvane.Sdk.Map.BoundingBox area;
        if (box.Length == 4)
        {
            // The four numbers come as south, west, north, east, with a decimal point whatever the
            // machine's culture.
            var v = box.Select(b => double.Parse(b, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            area = new Quorvane.Sdk.Map.BoundingBox(v[0], v[1], v[2], v[3]);
        }
        else
        {
            // Without an area, the smallest box round the points of both files is taken; a list
            // with no points makes Min throw, which Main reports.
            var all = features.SelectMany(f => f.Parts.SelectMany(p => p)).ToList();
            area = new Quorvane.Sdk.Map.BoundingBox(all.Min(p => p.Latitude), all.Min(p => p.Longitude), all.Max(p => p.Latitude), all.Max(p => p.Longitude));
        }

        var pixels = int.Parse(size, System.Globalization.CultureInfo.InvariantCulture);
        // One size bounds both width and height, so the dimensions the image really got are read
        // back from it for the encoder and the message.
        var image = Quorvane.Sdk.Map.MapAreaImage.Render(renderer, area, pixels, pixels);
        File.WriteAllBytes(output, Quorvane.Media.Pictures.PictureCodec.EncodePng(image.Pixels, image.Width, image.Height));
        Console.WriteLine($"content-tools: wrote {output} ({image.Width} x {image.Height})");
        return 0;
    }

    private static int Images(string site, string folder, string[] options)
    {
        // Leaves one processor free, yet a machine with a single one still gets a thread: max(1, 1
        // - 1) = 1.
        var threads = Math.Max(1, Environment.ProcessorCount - 1);
        for (var i = 0; i + 1 < options.Length; i += 2)
        {
            switch (options[i])
            {
                case "--threads": threads = int.Parse(options[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--fonts": Quorvane.ContentTools.Panorama.Fonts.Folder = options[i + 1]; break;
                default: throw new FormatException($"'{options[i]}' is not an option of images");
            }
        }

        var written = Quorvane.ContentTools.Images.ImageMaker.Make(site, folder, threads, name => Console.Error.WriteLine($"content-tools: {name}"));
        Console.WriteLine($"content-tools: wrote {written.Count} pictures to {folder}");
        return 0;
    }

    private static int Panorama(string site, string video, string[] options)
    {
        var width = 2048;
        var seconds = 20f;
        var fps = 30;
        var threads = Math.Max(1, Environment.ProcessorCount - 1);
        string? still = null;
        var at = 0f;
        // Options come as name and value, hence the step of two. A last name without a value is
        // not reached here and is caught by the length check after the loop.
        for (var i = 0; i + 1 < options.Length; i += 2)
        {
            var value = options[i + 1];
            switch (options[i])
            {
                case "--width": width = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "--fps": fps = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "--fonts": Quorvane.ContentTools.Panorama.Fonts.Folder = value; break;
                case "--still": still = value; break;
                case "--at": at = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new FormatException($"'{options[i]}' is not an option of panorama");
            }
        }

        if (options.Length % 2 != 0)
        {
            throw new FormatException($"'{options[^1]}' needs a value");
        }

        var content = Quorvane.ContentTools.Panorama.SiteContent.Load(site);
        // The name has to match exactly, case included, and the first match wins. The index is
        // kept because World.Build takes the whole content and a position in it.
        var index = content.Pois.ToList().FindIndex(p => p.Video == video);
        if (index < 0)
        {
            throw new FormatException($"no POI in {Path.Combine(site, "pois.json")} has the video '{video}'");
        }

        // Started before the scene is built, so the traced time covers Build and Prepare, and the
        // last message covers the whole run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var scene = Quorvane.ContentTools.Panorama.World.Build(content, index);
        var height = width / 2;
        var renderer = new Quorvane.ContentTools.Panorama.PanoramaRenderer(scene, width, height, threads, (w, h) => Quorvane.ContentTools.Panorama.TitleOverlay.Draw(scene.Title, w, h));
        renderer.Prepare();
        Console.Error.WriteLine($"content-tools: {video} ({scene.Title}): {scene.Static.Count} shapes, traced in {clock.Elapsed.TotalSeconds:0.0} s");
        // Three bytes a pixel, 2048 x 1024 x 3 = 6291456 at the default width. The buffer is
        // reused, so a frame must be written out before the next one is drawn.
        var rgb = new byte[width * height * 3];
        if (still is not null)
        {
            renderer.Frame(at, rgb);
            var rgba = new byte[width * height * 4];
            // The frame is RGB and the encoder is given four bytes a pixel, so the colours are
            // spread out and alpha is set to opaque.
            for (var p = 0; p < width * height; p++)
            {
                rgba[(p * 4) + 0] = rgb[(p * 3) + 0];
                rgba[(p * 4) + 1] = rgb[(p * 3) + 1];
                rgba[(p * 4) + 2] = rgb[(p * 3) + 2];
                rgba[(p * 4) + 3] = 255;
            }

            File.WriteAllBytes(still, Quorvane.Media.Pictures.PictureCodec.EncodePng(rgba, width, height));
            Console.Error.WriteLine($"content-tools: wrote {still} at {at:0.00} s");
            return 0;
        }

        // From here standard output carries frame bytes alone. A line of text among them would
        // shift the pixels for the reader, which is why this command reports on standard error.
        using var output = Console.OpenStandardOutput();
        // The defaults give 20 x 30 = 600 frames, numbered 0 to 599, the last one at 599 / 30 =
        // 19.97 s.
        var frames = (int)MathF.Round(seconds * fps);
        for (var f = 0; f < frames; f++)
        {
            renderer.Frame(f / (float)fps, rgb);
            output.Write(rgb);
            // Reports once per second of video; the carriage return makes a report overwrite the
            // one before.
            if (f % fps == 0)
            {
                Console.Error.Write($"\rcontent-tools: {video}: {f * 100 / frames} %");
            }
        }

        Console.Error.WriteLine($"\rcontent-tools: {video}: {frames} frames in {clock.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    /// <summary>Writes through a temporary file, so a failed run never leaves half a file.</summary>
    internal static void Write(string path, string text)
    {
        // The path is made full first, because a bare file name has no directory part to create.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // The temporary file lies in the target's own folder, so the move stays on one volume and
        // is a rename rather than a copy.
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + ".tmp");
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    private static int Usage(TextWriter to, int code)
    {
        to.WriteLine("usage: content-tools town SITE_FOLDER OUT_FILE");
        return code;
    }
}
