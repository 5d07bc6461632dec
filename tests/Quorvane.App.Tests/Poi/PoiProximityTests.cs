using Quorvane.App.Map;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Poi;

/// <summary>
/// The proximity rules on their own: POIs on an east–west line (x in Mercator metres, NaN for a
/// POI whose position cannot be read), the visitor on the same line, the scene's distances.
/// </summary>
public sealed class PoiProximityTests
{
    private static readonly PoiProximity Rules = new(ActivationNear: 13, DeactivationFar: 18, DownloadNear: 25, DownloadFar: 30);

    private readonly record struct Line(double[] Xs) : IPoiPlaces
    {
        public int Count => Xs.Length;

        public MercatorXY? MetersOf(int index) => double.IsNaN(Xs[index]) ? null : new MercatorXY(Xs[index], 0);
    }

    private static MercatorXY At(double x) => new(x, 0);

    [Theory]
    // Nothing held: the first POI after the atrium strictly within 25 m is taken.
    [InlineData(new[] { 0.0, 100, 200 }, 75, false, 0, "Keep", -1)] // exactly 25 m: not yet
    [InlineData(new[] { 0.0, 100, 200 }, 75.5, false, 0, "Take", 1)]
    [InlineData(new[] { 0.0, 100, 200 }, 0, false, 0, "Keep", -1)] // standing on the atrium POI: it has no video
    [InlineData(new[] { 0.0, 100, 123 }, 124, false, 0, "Take", 1)] // 24 m and 1 m: list order, not nearness
    [InlineData(new[] { 0.0, double.NaN, 123 }, 124, false, 0, "Take", 2)] // an unreadable POI is passed over
    [InlineData(new[] { 0.0 }, 0, false, 0, "Keep", -1)] // only the atrium
    // Held: released strictly beyond 30 m, and nothing else is taken in that step.
    [InlineData(new[] { 0.0, 100, 150 }, 130, true, 100, "Keep", -1)] // exactly 30 m keeps it, though POI 2 is 20 m away
    [InlineData(new[] { 0.0, 100, 150 }, 130.5, true, 100, "Release", -1)]
    [InlineData(new[] { 0.0, 100, 150 }, 150, true, 100, "Release", -1)] // on POI 2, yet only the release
    [InlineData(new[] { 0.0, 100 }, 1000, true, double.NaN, "Keep", -1)] // a held POI that cannot be placed is never released
    public void The_download_candidate_is_taken_within_25_m_and_released_beyond_30_m(
        double[] pois, double user, bool held, double heldAt, string change, int poi)
    {
        var step = Rules.NextDownload(new Line(pois), held, double.IsNaN(heldAt) ? null : At(heldAt), At(user));

        Assert.Equal(new DownloadStep(Enum.Parse<DownloadChange>(change), poi), step);
    }

    [Fact]
    public void Walking_from_one_download_area_into_the_next_starts_the_second_only_a_step_after_the_first_is_30_m_behind()
    {
        var line = new Line([0, 100, 150]);
        int? held = null;
        var changes = new List<string>();
        foreach (var x in new[] { 80.0, 110, 128, 131, 131, 140 })
        {
            var step = Rules.NextDownload(line, held is not null, held is { } h ? line.MetersOf(h) : null, At(x));
            held = step.Change switch
            {
                DownloadChange.Take => step.Poi,
                DownloadChange.Release => null,
                _ => held,
            };
            changes.Add(step.Change == DownloadChange.Take ? "Take " + step.Poi : step.Change.ToString());
        }

        // At 128 m the visitor is inside POI 2's area (22 m) but still within 30 m of POI 1.
        Assert.Equal(["Take 1", "Keep", "Keep", "Release", "Take 2", "Keep"], changes);
    }

    [Theory]
    [InlineData(new[] { 0.0, 100, 200 }, 87, false, -1)] // exactly 13 m: not yet
    [InlineData(new[] { 0.0, 100, 200 }, 87.5, false, 1)]
    [InlineData(new[] { 0.0, 100, 108 }, 107, false, 1)] // 7 m and 1 m: list order, not nearness
    [InlineData(new[] { 0.0, 100, 200 }, 0, false, -1)] // on the atrium POI but outside its area: it is not reached by distance
    [InlineData(new[] { 0.0, 100, 200 }, 100, true, 0)] // in the atrium area the atrium wins over a POI at 0 m
    [InlineData(new double[0], 0, true, 0)] // the atrium POI even with no markers (the caller finds none to activate)
    [InlineData(new[] { 0.0, double.NaN, 200 }, 195, false, 2)]
    public void Arrival_is_the_atrium_inside_its_area_else_the_first_poi_within_13_m(double[] pois, double user, bool inAtrium, int expected)
    {
        Assert.Equal(expected, Rules.Arrival(new Line(pois), inAtrium, At(user)));
    }

    [Theory]
    // Another POI: kept up to 18 m inclusive, left beyond.
    [InlineData(2, false, 100.0, 113, false)]
    [InlineData(2, false, 100.0, 118, false)] // exactly 18 m keeps it
    [InlineData(2, false, 100.0, 118.25, true)]
    [InlineData(2, false, 100.0, 81.75, true)] // either side
    [InlineData(2, false, double.NaN, 1000, false)] // a POI that cannot be placed is never left
    // The atrium POI: exactly as long as the visitor is inside the area, whatever the distance.
    [InlineData(0, true, double.NaN, 1000, false)]
    [InlineData(0, false, 0.0, 0, true)]
    public void An_active_poi_is_left_beyond_18_m_and_the_atrium_as_soon_as_its_area_is(int active, bool inAtrium, double activeAt, double user, bool left)
    {
        Assert.Equal(left, Rules.HasLeft(active, inAtrium, double.IsNaN(activeAt) ? null : At(activeAt), At(user)));
    }

    [Theory]
    [InlineData(47.5, 2.5, true)]
    [InlineData(47.0, 2.5, false)] // on the south edge
    [InlineData(48.0, 2.5, false)] // on the north edge
    [InlineData(47.5, 2.0, false)] // on the west edge
    [InlineData(47.5, 3.0, false)] // on the east edge
    [InlineData(46.9, 2.5, false)]
    [InlineData(47.5, 3.1, false)]
    public void The_atrium_area_holds_only_points_strictly_inside(double latitude, double longitude, bool inside)
    {
        Assert.Equal(inside, PoiProximity.InArea(new LatLon(47, 2), new LatLon(48, 3), new LatLon(latitude, longitude)));
    }
}
