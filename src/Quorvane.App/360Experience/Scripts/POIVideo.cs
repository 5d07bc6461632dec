using Quorvane.Engine.Core;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>Offers the chosen POI's view offset to the two-piece gyro controller (<see cref="GyroManager"/>).</summary>
public sealed class POIVideo : Component
{
    /// <summary>The angle from the look-at point to the POI, degrees from north towards east, in (−180, 180].</summary>
    public float CalculateVideoOffset(string poiLocation, string lookAt) => ViewOffset.Calculate(poiLocation, lookAt, Log);
}
