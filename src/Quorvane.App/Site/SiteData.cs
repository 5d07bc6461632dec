using Quorvane.Sdk.Map;


namespace Quorvane.App.Site;

/// <summary>
/// Everything the app knows about its one site, as loaded and checked by <see cref="SiteLoader"/>.
/// Boxes are (s, w, n, e); outlines are the ten vertices of the position correction, latitude first.
/// </summary>
public sealed class SiteData
{
    /// <summary>The folder the data was loaded from.</summary>
    public required string Folder { get; init; }

    /// <summary>The site's name.</summary>
    public required string Name { get; init; }

    /// <summary>The museum's box: a fix inside it is on site.</summary>
    public required BoundingBox MuseumBbox { get; init; }

    /// <summary>The outer box, enclosing the museum's box with a wide margin: a fix inside it is near.</summary>
    public required BoundingBox OuterMuseumBbox { get; init; }

    /// <summary>The map's site-exit box: leaving it sends the visitor back to the landing scene.</summary>
    public required BoundingBox NewMuseumBbox { get; init; }

    /// <summary>A test area away from the site that the one-shot landing flow also counts as on site.</summary>
    public required BoundingBox TestBbox { get; init; }

    /// <summary>
    /// The river's outline: vertices 0–5 along the south bank west to east (strictly increasing
    /// longitude), 6–9 back along the north bank east to west.
    /// </summary>
    public required IReadOnlyList<LatLon> RiverPoly { get; init; }

    /// <summary>The pond's outline: vertices 0–5 along the north edge west to east, 6–9 back along the south side.</summary>
    public required IReadOnlyList<LatLon> PondPoly { get; init; }

    /// <summary>The atrium area's south-west corner, as written.</summary>
    public required string AtriumTL { get; init; }

    /// <summary>The atrium area's north-east corner, as written.</summary>
    public required string AtriumBR { get; init; }

    /// <summary>The POIs in list order: the atrium first; index 3 is the bridge POI.</summary>
    public required IReadOnlyList<SitePoi> Pois { get; init; }

    /// <summary>The main route (the POI manager's <c>fixedRouteCoordinates</c>).</summary>
    public required SiteRoute MainRoute { get; init; }

    /// <summary>The extra route (<c>fixedRouteExtraCoords</c>).</summary>
    public required SiteRoute ExtraRoute { get; init; }

    /// <summary>The five spoof targets (<c>POIlocations</c>), texts as written.</summary>
    public required IReadOnlyList<string> SpoofTargets { get; init; }

    /// <summary>The footpaths as read from their GeoJSON (LineStrings; "bridge": true on the river crossing).</summary>
    public required IReadOnlyList<MapFeature> FootpathFeatures { get; init; }

    /// <summary>The footpath graph built from <see cref="FootpathFeatures"/>, for the walking-route service.</summary>
    public required FootpathNetwork Footpaths { get; init; }

    /// <summary>The vector map: water, lawns, trees, buildings, paths and the bridge ("kind" property).</summary>
    public required IReadOnlyList<MapFeature> Features { get; init; }

    /// <summary>The town round the grounds (town.geojson): streets, blocks and houses, parks, fields, woods, the river running on.</summary>
    public required IReadOnlyList<MapFeature> Town { get; init; }

    /// <summary>Everything the map draws: the site's features, then the town's.</summary>
    public IEnumerable<MapFeature> MapFeatures => Features.Concat(Town);

    /// <summary><see cref="AtriumTL"/> parsed.</summary>
    public LatLon AtriumSouthWest => LatLon.Parse(AtriumTL);

    /// <summary><see cref="AtriumBR"/> parsed.</summary>
    public LatLon AtriumNorthEast => LatLon.Parse(AtriumBR);

    /// <summary>The POIs' location texts in list order (the POI manager's <c>locationStrings</c>).</summary>
    public IReadOnlyList<string> LocationStrings => Pois.Select(p => p.Location).ToList();
}
