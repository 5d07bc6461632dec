using System.Text.Json;

namespace Quorvane.App.Site;

/// <summary>
/// The three boxes of the landing flow, each (s, w, n, e) in degrees: the museum's box (on site),
/// the outer box around it (near), and the test area that the one-shot flow also counts as on
/// site. Loading checks each box (four finite numbers, latitudes within ±90 and longitudes within
/// ±180, south not above north, west not east of east) and that the outer box holds the museum's,
/// and names the file and the box of the first fault.
/// </summary>
public sealed class LandingBoxes
{
    public const string FileName = "landing-boxes.json";

    private LandingBoxes(double[] museum, double[] outer, double[] test)
    {
        museumBbox = museum;
        outerMuseumBbox = outer;
        testBbox = test;
    }

    public double[] museumBbox { get; }

    public double[] outerMuseumBbox { get; }

    public double[] testBbox { get; }

    public static string PathIn(string contentRoot) => Path.Combine(contentRoot, "site", FileName);

    public static LandingBoxes Load(string contentRoot)
    {
        var path = PathIn(contentRoot);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the site's boxes cannot be read: {e.Message}", e);
        }

        return Parse(json, path);
    }

    public static LandingBoxes Parse(string json, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{path}: expected an object with museumBbox, outerMuseumBbox and testBbox");
            }

            var museum = Box(doc.RootElement, "museumBbox", path);
            var outer = Box(doc.RootElement, "outerMuseumBbox", path);
            var test = Box(doc.RootElement, "testBbox", path);
            if (!(outer[0] <= museum[0] && outer[1] <= museum[1] && outer[2] >= museum[2] && outer[3] >= museum[3]))
            {
                throw new InvalidDataException($"{path}: outerMuseumBbox must enclose museumBbox");
            }

            return new LandingBoxes(museum, outer, test);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }

    private static double[] Box(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var box))
        {
            throw new InvalidDataException($"{path}: {name} is missing");
        }

        if (box.ValueKind != JsonValueKind.Array || box.GetArrayLength() != 4)
        {
            throw new InvalidDataException($"{path}: {name} must be four numbers [south, west, north, east]");
        }

        var v = new double[4];
        for (var i = 0; i < 4; i++)
        {
            var item = box[i];
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out v[i]) || !double.IsFinite(v[i]))
            {
                throw new InvalidDataException($"{path}: {name} must be four numbers [south, west, north, east]; item {i + 1} is {item.GetRawText()}");
            }
        }

        if (v[0] < -90 || v[2] > 90 || v[1] < -180 || v[3] > 180)
        {
            throw new InvalidDataException($"{path}: {name} lies outside latitudes ±90 or longitudes ±180");
        }

        if (v[0] > v[2])
        {
            throw new InvalidDataException($"{path}: {name} has its south ({v[0]}) above its north ({v[2]})");
        }

        if (v[1] > v[3])
        {
            throw new InvalidDataException($"{path}: {name} has its west ({v[1]}) east of its east ({v[3]})");
        }

        return v;
    }
}
