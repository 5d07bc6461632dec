using Quorvane.ContentTools.Town;

namespace Quorvane.ContentTools;

/// <summary>
/// Makes the sample content that is drawn rather than written by hand:
///   town SITE_FOLDER OUT_FILE      the town round the site (content/site/town.geojson)
///   map-picture SITE_FOLDER OUT.png SIZE [SOUTH WEST NORTH EAST]
///                                  a picture of the map's data (site and town) over an area
///                                  (by default the town's whole extent), SIZE pixels at most
/// Every command gives the same bytes for the same inputs.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["town", var site, var output] => Town(site, output),
                ["map-picture", var site, var output, var size, .. var box] => MapPicture(site, output, size, box),
                ["-h" or "--help"] => Usage(Console.Out, 0),
                _ => Usage(Console.Error, 2),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"content-tools: {e.Message}");
            return 1;
        }
    }

    private static int Town(string site, string output)
    {
        var text = TownPlan.Generate(site);
        Write(output, text);
        Console.WriteLine($"content-tools: wrote {output} ({text.Length / 1024} KB)");
        return 0;
    }

    private static int MapPicture(string site, string output, string size, string[] box)
    {
        var features = new List<Quorvane.Platform.Map.MapFeature>();
        foreach (var file in new[] { "features.geojson", "town.geojson" })
        {
            features.AddRange(Quorvane.Platform.Map.GeoJsonReader.ReadFeatureCollection(File.ReadAllText(Path.Combine(site, file))));
        }

        var renderer = new Quorvane.Platform.Map.VectorTileRenderer(features, new Quorvane.Platform.Map.MapStyle { HighlightFlag = "museum" });
        Quorvane.Platform.Map.BoundingBox area;
        if (box.Length == 4)
        {
            var v = box.Select(b => double.Parse(b, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            area = new Quorvane.Platform.Map.BoundingBox(v[0], v[1], v[2], v[3]);
        }
        else
        {
            var all = features.SelectMany(f => f.Parts.SelectMany(p => p)).ToList();
            area = new Quorvane.Platform.Map.BoundingBox(all.Min(p => p.Latitude), all.Min(p => p.Longitude), all.Max(p => p.Latitude), all.Max(p => p.Longitude));
        }

        var pixels = int.Parse(size, System.Globalization.CultureInfo.InvariantCulture);
        var image = Quorvane.Platform.Map.MapAreaImage.Render(renderer, area, pixels, pixels);
        File.WriteAllBytes(output, Quorvane.Platform.Gallery.PictureCodec.EncodePng(image.Pixels, image.Width, image.Height));
        Console.WriteLine($"content-tools: wrote {output} ({image.Width} x {image.Height})");
        return 0;
    }

    /// <summary>Writes through a temporary file, so a failed run never leaves half a file.</summary>
    internal static void Write(string path, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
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
