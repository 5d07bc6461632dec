/*
 * Turns a site JSON file into a contract object in two steps: the parsed tree is walked against
 * the contract's type information, and only then does the serializer build the object. The walk
 * recurses through CheckShape, CheckObject and CheckValue, carrying the entry's path down so that
 * a deep fault can be named exactly. SiteLoader opens a file, calls Read once, then tests the
 * values themselves with LatLonText, CheckOnMap and Fail, so its faults have the same form. The
 * instance owns the parsed document and must stay undisposed until Read has returned.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quorvane.App.Site.Contracts;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Site;

/// <summary>
/// One JSON file of the site being read: typed access to its entries that fails with a
/// <see cref="SiteDataException"/> naming the file and the entry's path.
/// </summary>
internal sealed class SiteJsonFile : IDisposable
{
    /// <summary>
    /// Root is a view into this document's memory, so elements taken from it stop working once
    /// Dispose has run.
    /// </summary>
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

    /// <summary>
    /// Static because SiteLoader also reads its GeoJSON files through it, without parsing them
    /// here.
    /// </summary>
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

    public static SiteJsonFile Open(string path) => Parse(path, ReadText(path));

    /// <summary>A file already read (and checked) by the caller, parsed.</summary>
    public static SiteJsonFile Parse(string path, string text)
    {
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

    /// <summary>
    /// Builds the exception without throwing it; callers write "throw file.Fail(...)", which also
    /// works inside expressions such as ?? and ?:.
    /// </summary>
    public SiteDataException Fail(string entry, string problem) => new(Path, entry, problem);

    /// <summary>
    /// The file as its contract type: first its shape is checked against the contract (the first
    /// fault named by its entry), then the serializer reads it under the same contract.
    /// </summary>
    public T Read<T>()
        where T : class
    {
        // Runs before the serializer so that faults carry this class's entry paths and wording.
        CheckShape(Root, SiteJsonContracts.TypeInfo(typeof(T)), string.Empty);
        try
        {
            return Root.Deserialize<T>(SiteJsonContracts.Options) ?? throw Fail(string.Empty, "expected an object, found null");
        }
        catch (JsonException e)
        {
            // The shape check above reports what the contract forbids; this is the serializer's
            // own word on anything it missed.
            throw Fail(EntryOf(e.Path), e.Message);
        }
    }

    /// <summary>
    /// Brings the serializer's path to the form used here: "$.pois[2].fov" becomes "pois[2].fov",
    /// and "$" becomes empty, meaning the whole file.
    /// </summary>
    private static string EntryOf(string? jsonPath) =>
        jsonPath is null or "$" ? string.Empty : jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');

    /// <summary>
    /// Null passes none of the branches, so an optional member may be left out of the file but not
    /// written as null.
    /// </summary>
    private void CheckShape(JsonElement element, JsonTypeInfo contract, string entry)
    {
        switch (contract.Kind)
        {
            case JsonTypeInfoKind.Object:
                CheckObject(element, contract, entry);
                break;
            case JsonTypeInfoKind.Enumerable:
                if (element.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(entry, $"expected an array, found {Describe(element)}");
                }

                // All elements share one contract, looked up once. An empty array passes; rules on
                // counts are left to SiteLoader.
                var item = SiteJsonContracts.TypeInfo(contract.ElementType!);
                var i = 0;
                foreach (var value in element.EnumerateArray())
                {
                    CheckShape(value, item, Index(entry, i++));
                }

                break;
            default:
                CheckValue(element, contract.Type, entry);
                break;
        }
    }

    /// <summary>
    /// The first loop goes through what the file holds, the second through what the contract asks
    /// for, so an unexpected or repeated entry is reported before a missing one.
    /// </summary>
    private void CheckObject(JsonElement element, JsonTypeInfo contract, string entry)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(entry, $"expected an object, found {Describe(element)}");
        }

        var members = contract.Properties;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var path = Join(entry, property.Name);
            if (!members.Any(m => m.Name == property.Name))
            {
                throw Fail(path, $"unexpected entry (expected {string.Join(", ", members.Select(m => m.Name))})");
            }

            // Has to be caught while enumerating: TryGetProperty below returns just one value for
            // a repeated name and would hide the other.
            if (!seen.Add(property.Name))
            {
                throw Fail(path, "appears twice");
            }
        }

        foreach (var member in members)
        {
            if (!element.TryGetProperty(member.Name, out var value))
            {
                if (member.IsRequired)
                {
                    throw Fail(Join(entry, member.Name), "missing");
                }

                continue;
            }

            CheckShape(value, SiteJsonContracts.TypeInfo(member.PropertyType), Join(entry, member.Name));
        }
    }

    private void CheckValue(JsonElement element, Type type, string entry)
    {
        if (type == typeof(string))
        {
            if (element.ValueKind != JsonValueKind.String)
            {
                throw Fail(entry, $"expected a text, found {Describe(element)}");
            }
        }
        else if (type == typeof(int))
        {
            // TryGetInt32 refuses fractions and numbers beyond the int range, so 1.5 and
            // 3000000000 both fail here.
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out _))
            {
                throw Fail(entry, $"expected a whole number, found {Describe(element)}");
            }
        }
        else if (type == typeof(double) || type == typeof(float))
        {
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var number) || !double.IsFinite(number))
            {
                throw Fail(entry, $"expected a finite number, found {Describe(element)}");
            }

            // A number can be finite as a double and still overflow a float: 1e39 passes the test
            // above but becomes infinity in the cast.
            if (type == typeof(float) && !float.IsFinite((float)element.GetDouble()))
            {
                throw Fail(entry, "is too large");
            }
        }
        else if (type == typeof(bool))
        {
            if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw Fail(entry, $"expected true or false, found {Describe(element)}");
            }
        }
        else
        {
            // A fault in the contract, not in the data, hence not a SiteDataException. A contract
            // member of a new value type needs its own branch above.
            throw new InvalidOperationException($"the site's contracts use no {type.Name} values");
        }
    }

    /// <summary>
    /// An empty parent is the root, so no leading dot is written. Join(Index("pois", 2),
    /// "location") gives "pois[2].location".
    /// </summary>
    public static string Join(string parent, string name) => parent.Length == 0 ? name : $"{parent}.{name}";

    public static string Index(string parent, int index) => string.Create(CultureInfo.InvariantCulture, $"{parent}[{index}]");

    /// <summary>A position in the text form of <see cref="LatLon"/>, on the Web Mercator map.</summary>
    public LatLon LatLonText(string text, string entry)
    {
        if (!LatLon.TryParse(text, out var position))
        {
            throw Fail(entry, $"'{text}' is not 'latitude, longitude'");
        }

        CheckOnMap(position, entry, $"'{text}'");
        return position;
    }

    public void CheckOnMap(LatLon position, string entry, string what)
    {
        // Both limits are inclusive: a longitude of exactly 180 is on the map. Latitude stops
        // short of 90 because Web Mercator stretches without bound towards the poles.
        if (Math.Abs(position.Latitude) > WebMercator.MaxLatitude || Math.Abs(position.Longitude) > 180)
        {
            throw Fail(entry, string.Create(
                CultureInfo.InvariantCulture,
                $"{what} is off the map (latitude within ±{WebMercator.MaxLatitude:0.####}, longitude within ±180)"));
        }
    }

    /// <summary>
    /// Texts and numbers are quoted with their content, numbers just as the file spells them;
    /// arrays and objects are only named, which keeps messages short.
    /// </summary>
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
