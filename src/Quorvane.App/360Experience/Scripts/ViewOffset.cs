using System.Globalization;
using Quorvane.Engine;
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
    public static float Calculate(string poiLocation, string lookAt)
    {
        var p = LatLon.Parse(poiLocation);
        Debug.Log("POI Location: " + poiLocation);
        Debug.Log("vector2d: " + p);
        var l = LatLon.Parse(lookAt);
        Debug.Log("Museum Look At Point: " + lookAt);
        Debug.Log("vector2d: " + l);

        // Each coordinate goes to single precision first; the differences follow in single precision.
        var dLat = (float)p.Latitude - (float)l.Latitude;
        var dLon = (float)p.Longitude - (float)l.Longitude;
        var radians = MathF.Atan2(dLon, dLat);
        Debug.Log("Calculate offset Angle: " + radians.ToString(CultureInfo.InvariantCulture));
        var degrees = radians * 57.29578f;
        Debug.Log("Calculate offset Angle: " + degrees.ToString(CultureInfo.InvariantCulture));
        return degrees;
    }
}
