using Quorvane.Sdk.Map;


namespace Quorvane.App.Site;

/// <summary>One fixed route of the map: its text and the settings of the dotted line that draws it.</summary>
public sealed class SiteRoute
{
    /// <summary>The route text: one point per line, lines joined by a line feed (see <see cref="RouteText"/>).</summary>
    public required string Text { get; init; }

    /// <summary>The lines as written in the file.</summary>
    public required IReadOnlyList<string> Lines { get; init; }

    /// <summary>The parsed points, in order.</summary>
    public required IReadOnlyList<LatLon> Points { get; init; }

    /// <summary>Spacing of the dots along a segment, world units; positive.</summary>
    public required float Delta { get; init; }

    /// <summary>Uniform scale of each dot.</summary>
    public required float Size { get; init; }

    /// <summary>Height (world y) of the dots, world units.</summary>
    public required float OffsetY { get; init; }
}
