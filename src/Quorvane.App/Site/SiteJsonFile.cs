using System.Globalization;
using System.Text.Json;
using Quorvane.Platform.Map;

namespace Quorvane.App.Site;

/// <summary>
/// One JSON file of the site being read: typed access to its entries that fails with a
/// <see cref="SiteDataException"/> naming the file and the entry's path.
/// </summary>
internal sealed class SiteJsonFile : IDisposable
{
    private readonly JsonDocument _document;

    private SiteJsonFile(string path, string text, JsonDocument document)
    {
        Path = path;
        Text = text;
        _document = document;
    }

    public string Path { get; }

    public string Text { get; }

    public JsonElement Root => _document.RootElement;

    public static string ReadText(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            throw new SiteDataException(path, string.Empty, "file not found");
        }

        try
        {
            return System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SiteDataException(path, string.Empty, $"cannot be read: {e.Message}", e);
        }
    }

    public static SiteJsonFile Open(string path)
    {
        var text = ReadText(path);
        try
        {
            return new SiteJsonFile(path, text, JsonDocument.Parse(text));
        }
        catch (JsonException e)
        {
            throw new SiteDataException(path, string.Empty, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    public void Dispose() => _document.Dispose();

    public SiteDataException Fail(string entry, string problem) => new(Path, entry, problem);

    public static string Join(string parent, string name) => parent.Length == 0 ? name : $"{parent}.{name}";

    public static string Index(string parent, int index) => string.Create(CultureInfo.InvariantCulture, $"{parent}[{index}]");

    /// <summary>Checks that an entry is an object with only the given keys, none twice.</summary>
    public JsonElement Object(JsonElement element, string entry, params string[] keys)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(entry, $"expected an object, found {Describe(element)}");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var path = Join(entry, property.Name);
            if (!keys.Contains(property.Name, StringComparer.Ordinal))
            {
                throw Fail(path, $"unexpected entry (expected {string.Join(", ", keys)})");
            }

            if (!seen.Add(property.Name))
            {
                throw Fail(path, "appears twice");
            }
        }

        return element;
    }

    public JsonElement Member(JsonElement obj, string entry, string name)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            throw Fail(Join(entry, name), "missing");
        }

        return value;
    }

    public string String(JsonElement obj, string entry, string name)
    {
        var value = Member(obj, entry, name);
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw Fail(Join(entry, name), $"expected a text, found {Describe(value)}");
    }

    public string NonEmptyString(JsonElement obj, string entry, string name)
    {
        var value = String(obj, entry, name);
        return value.Trim().Length > 0 ? value : throw Fail(Join(entry, name), "must not be empty");
    }

    public double Number(JsonElement element, string entry)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var value) || !double.IsFinite(value))
        {
            throw Fail(entry, $"expected a finite number, found {Describe(element)}");
        }

        return value;
    }

    public double Number(JsonElement obj, string entry, string name) => Number(Member(obj, entry, name), Join(entry, name));

    public int Integer(JsonElement obj, string entry, string name)
    {
        var value = Member(obj, entry, name);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw Fail(Join(entry, name), $"expected a whole number, found {Describe(value)}");
    }

    public List<JsonElement> Array(JsonElement obj, string entry, string name)
    {
        var value = Member(obj, entry, name);
        return value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().ToList()
            : throw Fail(Join(entry, name), $"expected an array, found {Describe(value)}");
    }

    /// <summary>A position in the text form of <see cref="LatLon"/>, on the Web Mercator map.</summary>
    public LatLon LatLonText(JsonElement element, string entry, out string text)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            throw Fail(entry, $"expected a text 'latitude, longitude', found {Describe(element)}");
        }

        text = element.GetString()!;
        if (!LatLon.TryParse(text, out var position))
        {
            throw Fail(entry, $"'{text}' is not 'latitude, longitude'");
        }

        CheckOnMap(position, entry, $"'{text}'");
        return position;
    }

    public LatLon LatLonText(JsonElement obj, string entry, string name, out string text) =>
        LatLonText(Member(obj, entry, name), Join(entry, name), out text);

    public void CheckOnMap(LatLon position, string entry, string what)
    {
        if (Math.Abs(position.Latitude) > Conversions.MaxLatitude || Math.Abs(position.Longitude) > 180)
        {
            throw Fail(entry, string.Create(
                CultureInfo.InvariantCulture,
                $"{what} is off the map (latitude within ±{Conversions.MaxLatitude:0.####}, longitude within ±180)"));
        }
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the text '{element.GetString()}'",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        JsonValueKind.Null => "null",
        _ => element.ValueKind.ToString(),
    };
}
