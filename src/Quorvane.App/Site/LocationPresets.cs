using Quorvane.Sdk.Map;


namespace Quorvane.App.Site;

/// <summary>
/// Positions for the device panel, scripts and tests, taken from the site's boxes: the middle of
/// the museum's box (on site), halfway between its north edge and the outer box's (near), and
/// well south of the outer box (away).
/// </summary>
public static class LocationPresets
{
    public static LatLon OnSite(SiteData site) => site.MuseumBbox.Center;

    public static LatLon Near(SiteData site) =>
        new((site.MuseumBbox.North + site.OuterMuseumBbox.North) / 2, site.MuseumBbox.Center.Longitude);

    public static LatLon Away(SiteData site) =>
        new(site.OuterMuseumBbox.South - (3 * (site.OuterMuseumBbox.North - site.OuterMuseumBbox.South)), site.OuterMuseumBbox.Center.Longitude);

    public static LatLon TestArea(SiteData site) => site.TestBbox.Center;

    /// <summary>A preset by its script name: on-site, near, away or test-area; null for another name.</summary>
    public static LatLon? ByName(SiteData site, string name) => name switch
    {
        "on-site" => OnSite(site),
        "near" => Near(site),
        "away" => Away(site),
        "test-area" => TestArea(site),
        _ => null,
    };
}
