using Quorvane.Sdk.Map;


namespace Quorvane.App.Site;

/// <summary>How the site's own map is drawn: the map layer's colours, with the museum's buildings highlighted.</summary>
public static class SiteMapStyle
{
    /// <summary>The flag the site's map data sets on the museum's buildings.</summary>
    public const string MuseumFlag = "museum";

    public static MapStyle Style { get; } = new() { HighlightFlag = MuseumFlag };

    /// <summary>A renderer of the site's features in <see cref="Style"/>.</summary>
    public static VectorTileRenderer Renderer(IEnumerable<MapFeature> features) => new(features, Style);
}
