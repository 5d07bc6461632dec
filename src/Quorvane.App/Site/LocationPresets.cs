namespace Quorvane.App.Site;

/// <summary>
/// Positions for the device panel, scripts and tests, taken from the site's boxes: the middle of
/// the museum's box (on site), halfway between its north edge and the outer box's (near), and
/// well south of the outer box (away).
/// </summary>
public static class LocationPresets
{
    public static (double Latitude, double Longitude) OnSite(LandingBoxes b) => Centre(b.museumBbox);

    public static (double Latitude, double Longitude) Near(LandingBoxes b) =>
        ((b.museumBbox[2] + b.outerMuseumBbox[2]) / 2, (b.museumBbox[1] + b.museumBbox[3]) / 2);

    public static (double Latitude, double Longitude) Away(LandingBoxes b) =>
        (b.outerMuseumBbox[0] - (3 * (b.outerMuseumBbox[2] - b.outerMuseumBbox[0])), (b.outerMuseumBbox[1] + b.outerMuseumBbox[3]) / 2);

    public static (double Latitude, double Longitude) TestArea(LandingBoxes b) => Centre(b.testBbox);

    private static (double, double) Centre(double[] box) => ((box[0] + box[2]) / 2, (box[1] + box[3]) / 2);
}
