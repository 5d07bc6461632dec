/*
 * Turns one locale's JSON file into a dictionary, or throws InvalidDataException. Load converts
 * read failures into that exception and hands the text to Parse, which checks the root, then the
 * properties in file order, stopping at the first fault. LocalizationService catches that type per
 * locale, so one bad table is logged while the others still load.
 */
using System.Text.Json;

namespace Quorvane.Sdk.Localization;

/// <summary>
/// One locale's texts: a JSON object from key to text. Loading checks the whole file and names
/// the file and the key (or the line) of the first fault.
/// </summary>
public static class LocaleTable
{
    public static Dictionary<string, string> Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file lands here too, since FileNotFoundException is an IOException.
            throw new InvalidDataException($"{path}: the locale table cannot be read: {e.Message}", e);
        }

        return Parse(json, path);
    }

    public static Dictionary<string, string> Parse(string json, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{path}: a locale table must be a JSON object of key to text, not {doc.RootElement.ValueKind}");
            }

            // Ordinal comparison keeps "Menu" and "menu" as two keys.
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException($"{path}: the value of key '{p.Name}' must be a text, not {p.Value.ValueKind}");
                }

                var text = p.Value.GetString()!;
                if (string.IsNullOrWhiteSpace(text))
                {
                    throw new InvalidDataException($"{path}: key '{p.Name}' has an empty text");
                }

                // JsonDocument keeps repeated properties, so a duplicate key shows up only here.
                if (!table.TryAdd(p.Name, text))
                {
                    throw new InvalidDataException($"{path}: key '{p.Name}' appears more than once");
                }
            }

            return table;
        }
    }
}
