using System.Globalization;
using Quorvane.Engine.Logging;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// The view-offset angle of a POI's video: the direction, in degrees, from the look-at point to
/// the POI, measured from north towards east on the plain latitude/longitude grid (no cosine of
/// the latitude), in single precision. <see cref="GyroControl"/> and <see cref="POIVideo"/> both
/// offer it.
/// </summary>
internal static class ViewOffset
{
    /// <summary>The angle; the positions and the steps go to <paramref name="log"/>, the calling component's.</summary>
    public static float Calculate(string poiLocation, string lookAt, DebugLog log)
    {
        var p = LatLon.Parse(poiLocation);
        log.Info("POI Location: " + poiLocation);
        log.Info("vector2d: " + p);
        var l = LatLon.Parse(lookAt);
        log.Info("Museum Look At Point: " + lookAt);
        log.Info("vector2d: " + l);

        // Each coordinate goes to single precision first; the differences follow in single precision.
        var dLat = (float)p.Latitude - (float)l.Latitude;
        var dLon = (float)p.Longitude - (float)l.Longitude;
        var radians = MathF.Atan2(dLon, dLat);
        log.Info("Calculate offset Angle: " + radians.ToString(CultureInfo.InvariantCulture));
        var degrees = radians * 57.29578f;
        log.Info("Calculate offset Angle: " + degrees.ToString(CultureInfo.InvariantCulture));
        return degrees;
    }
}
