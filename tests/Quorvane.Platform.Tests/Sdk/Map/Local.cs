/*
 * Turns ground metres round one fixed origin into positions, and compares positions by their
 * ground distance.
 */
using Quorvane.Sdk.Map;


namespace Quorvane.Platform.Tests.Sdk.Map;

/// <summary>Positions given in ground metres east and north of a point at mid latitude.</summary>
internal static class Local
{
    public static readonly LatLon Origin = new(47.9, 2.62);

    private static readonly double MetresPerDegree = WebMercator.EarthRadius * Math.PI / 180;

    /// <summary>
    /// A degree of longitude shrinks with the cosine of the latitude, about 0.67 here. The origin's
    /// latitude is used throughout, so this holds only near it.
    /// </summary>
    public static LatLon P(double east, double north) => new(
        Origin.Latitude + (north / MetresPerDegree),
        Origin.Longitude + (east / (MetresPerDegree * Math.Cos(Origin.Latitude * Math.PI / 180))));

    public static void Near(LatLon expected, LatLon actual, double metres = 0.01) =>
        Assert.True(
            WebMercator.GroundDistance(expected, actual) <= metres,
            $"{actual} is {WebMercator.GroundDistance(expected, actual):0.###} m from {expected}");
}
