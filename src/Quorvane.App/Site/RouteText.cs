using System.Text;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Site;

/// <summary>
/// The text form of a fixed route: one point per line, lines separated by a line feed. Each line
/// is trimmed, every run of blanks in it becomes one comma, and the result is read as the text
/// form of <see cref="LatLon"/>. So "47.9 2.62", "47.9\t2.62" and "47.9,2.62" are points, while
/// "47.9, 2.62" (comma and blank) and an empty line are not.
/// </summary>
public static class RouteText
{
    public static bool TryParseLine(string line, out LatLon point)
    {
        ArgumentNullException.ThrowIfNull(line);
        return LatLon.TryParse(Normalize(line), out point);
    }

    /// <summary>Parses a whole route text; throws <see cref="FormatException"/> naming the first bad line (from 1).</summary>
    public static List<LatLon> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var points = new List<LatLon>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (!TryParseLine(lines[i], out var point))
            {
                throw new FormatException($"route line {i + 1}: '{lines[i]}' is not a route point (latitude and longitude separated by blanks, or by one comma without blanks)");
            }

            points.Add(point);
        }

        return points;
    }

    /// <summary>The line trimmed, with each run of blanks replaced by one comma.</summary>
    public static string Normalize(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var trimmed = line.Trim();
        var result = new StringBuilder(trimmed.Length);
        var inBlanks = false;
        foreach (var c in trimmed)
        {
            if (char.IsWhiteSpace(c))
            {
                if (!inBlanks)
                {
                    result.Append(',');
                }

                inBlanks = true;
            }
            else
            {
                result.Append(c);
                inBlanks = false;
            }
        }

        return result.ToString();
    }
}
