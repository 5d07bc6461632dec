/*
 * Reads GPX text into a checked track that GpxPlayer can play without testing the points again.
 * Load fetches the text and hands it to Parse, which walks the XML once, forward only, and calls
 * ReadPoint for each point element; ReadPoint takes the two coordinates through ReadCoordinate.
 * They share one XmlReader, so where each step leaves it matters: ReadPoint stops on the point's
 * own last node and Parse moves past it. The rules that span several points are checked after the
 * walk, and only then is a track built.
 */
using System.Globalization;
using System.Xml;
using Quorvane.Sdk.Map;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// A GPX track to play back: the points of its track segments (trk/trkseg/trkpt) in file order,
/// or, when it has none, of its route (rte/rtept). Either every point has a time or none has; times
/// never go backwards. Any fault is a <see cref="GpxFormatException"/> naming the file and line.
/// Document type definitions are refused (no entity expansion, nothing fetched).
/// </summary>
public sealed class GpxTrack
{
    /// <summary>
    /// Needs at least one point, as HasTimes is read from the first; Parse makes sure of that and
    /// of the times before it calls this.
    /// </summary>
    private GpxTrack(string source, string? name, List<GpxPoint> points)
    {
        Source = source;
        Name = name;
        Points = points;
        HasTimes = points[0].Time is not null;
    }

    /// <summary>The file (or other source) the track was read from.</summary>
    public string Source { get; }

    /// <summary>The track's name, when it has one.</summary>
    public string? Name { get; }

    /// <summary>
    /// Has at least one point, and times that may repeat but not fall; GpxPlayer's binary search
    /// over its timeline relies on that order.
    /// </summary>
    public IReadOnlyList<GpxPoint> Points { get; }

    /// <summary>Every point has a time (otherwise none has).</summary>
    public bool HasTimes { get; }

    public static GpxTrack Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GpxFormatException(path, 0, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot be read: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>
    /// The source is used only to name the track and its errors; nothing is opened here.
    /// </summary>
    public static GpxTrack Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(source);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
        };
        var trackPoints = new List<GpxPoint>();
        var routePoints = new List<GpxPoint>();
        string? name = null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var info = (IXmlLineInfo)reader;
            if (!reader.ReadToFollowing("gpx") && reader.LocalName != "gpx")
            {
                throw new GpxFormatException(source, 0, "no <gpx> element: not a GPX file");
            }

            // No element has depth -1, so a name ahead of the first trk, such as the one in the
            // file's metadata, is not taken. With gpx at depth 0 and trk at 1, the track's name is
            // expected at 2.
            var depthOfTrackName = -1;
            reader.Read();
            while (!reader.EOF)
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    switch (reader.LocalName)
                    {
                        case "trk":
                            depthOfTrackName = reader.Depth + 1;
                            break;
                        case "name" when name is null && reader.Depth == depthOfTrackName:
                            // Reading the content moves to the next node already.
                            name = reader.ReadElementContentAsString().Trim();
                            continue;
                        case "trkpt":
                            trackPoints.Add(ReadPoint(reader, info, source));
                            break;
                        case "rtept":
                            routePoints.Add(ReadPoint(reader, info, source));
                            break;
                    }
                }

                reader.Read();
            }
        }
        catch (XmlException e)
        {
            // A document type definition ends up here too, because the reader refuses it with an
            // XmlException. The format errors thrown inside the try are of another type and pass
            // through with their own line.
            throw new GpxFormatException(source, e.LineNumber, $"not well-formed XML: {e.Message}", e);
        }

        // Route points are parsed even when track points win, so a faulty rtept fails the whole
        // file. Segments are joined into one list without a mark between them.
        var points = trackPoints.Count > 0 ? trackPoints : routePoints;
        if (points.Count == 0)
        {
            throw new GpxFormatException(source, 0, "the file has no track points (<trkpt>) and no route points (<rtept>)");
        }

        // The first point decides for the whole track. Comparing neighbours is enough to prove the
        // order; equal times pass.
        var timed = points[0].Time is not null;
        for (var i = 1; i < points.Count; i++)
        {
            var p = points[i];
            if ((p.Time is not null) != timed)
            {
                throw new GpxFormatException(
                    source,
                    p.Line,
                    timed ? "this point has no <time> while the first point has one: give every point a time or none" : "this point has a <time> while the first point has none: give every point a time or none");
            }

            if (timed && p.Time < points[i - 1].Time)
            {
                throw new GpxFormatException(source, p.Line, $"the time {p.Time:O} is earlier than the previous point's {points[i - 1].Time:O}");
            }
        }

        return new GpxTrack(source, string.IsNullOrEmpty(name) ? null : name, points);
    }

    /// <summary>
    /// Expects the reader on the point's start tag.
    /// </summary>
    private static GpxPoint ReadPoint(XmlReader reader, IXmlLineInfo info, string source)
    {
        // Taken before the children are read, since the reader's line number moves on with it.
        var line = info.LineNumber;
        var element = reader.LocalName;
        var latitude = ReadCoordinate(reader, "lat", 90, element, line, source);
        var longitude = ReadCoordinate(reader, "lon", 180, element, line, source);
        double? elevation = null;
        DateTimeOffset? time = null;
        if (!reader.IsEmptyElement)
        {
            var depth = reader.Depth;
            reader.Read();
            while (!reader.EOF && !(reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth))
            {
                // Only direct children count, so a time nested deeper, say inside extensions, is
                // skipped. If one is repeated, the last wins.
                if (reader.NodeType == XmlNodeType.Element && reader.Depth == depth + 1 && reader.LocalName is "ele" or "time")
                {
                    var childLine = info.LineNumber;
                    var child = reader.LocalName;
                    var textValue = reader.ReadElementContentAsString().Trim();
                    if (child == "ele")
                    {
                        if (!double.TryParse(textValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var e) || !double.IsFinite(e))
                        {
                            throw new GpxFormatException(source, childLine, $"<ele> '{textValue}' is not a number of metres");
                        }

                        elevation = e;
                    }
                    else
                    {
                        // A time without an offset is read as UTC and one with an offset is
                        // converted: 12:00+02:00 becomes 10:00 UTC.
                        if (!DateTimeOffset.TryParse(textValue, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
                        {
                            throw new GpxFormatException(source, childLine, $"<time> '{textValue}' is not a date and time (for example 2027-05-01T10:00:00Z)");
                        }

                        time = t;
                    }

                    // Reading the content moved to the next node already.
                    continue;
                }

                reader.Read();
            }
        }

        return new GpxPoint(new LatLon(latitude, longitude), elevation, time, line);
    }

    private static double ReadCoordinate(XmlReader reader, string attribute, double limit, string element, int line, string source)
    {
        var text = reader.GetAttribute(attribute);
        if (text is null)
        {
            throw new GpxFormatException(source, line, $"<{element}> has no {attribute} attribute");
        }

        // The invariant culture makes "47.5" read the same on every machine and refuses "47,5".
        // NaN must be stopped here, as it would pass the range check below.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            throw new GpxFormatException(source, line, $"<{element}> {attribute}=\"{text}\" is not a number");
        }

        // The limit itself is allowed: a latitude of 90 passes, 90.5 does not.
        if (Math.Abs(value) > limit)
        {
            throw new GpxFormatException(source, line, string.Create(CultureInfo.InvariantCulture, $"<{element}> {attribute}=\"{text}\" is out of range (±{limit})"));
        }

        return value;
    }
}
