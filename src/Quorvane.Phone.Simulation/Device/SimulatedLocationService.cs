using Quorvane.Engine.Core;
using Quorvane.Phone.Sensors;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// The phone's location service over the simulated position. Started, it initialises for the
/// device's start-up time (real time), then runs or fails; running, it reports the device's
/// position as 32-bit floats whenever the phone has moved at least the update distance.
/// </summary>
public sealed class SimulatedLocationService : ILocationService, IFramePoller
{
    private readonly SimulatedDevice _device;
    private double _startedAt;
    private float _updateDistance;
    private bool _hasReported;

    internal SimulatedLocationService(SimulatedDevice device)
    {
        _device = device;
    }

    public bool IsEnabledInSettings => _device.LocationEnabled;

    public LocationStatus Status { get; private set; } = LocationStatus.Stopped;

    public LocationFix LastFix { get; private set; }

    public float DesiredAccuracy { get; private set; }

    public float UpdateDistance => _updateDistance;

    public int StartCount { get; private set; }

    public int StopCount { get; private set; }

    public void Start(float accuracyMetres, float updateDistanceMetres)
    {
        StartCount++;
        DesiredAccuracy = accuracyMetres;
        _updateDistance = Math.Max(0, updateDistanceMetres);
        if (Status is LocationStatus.Running or LocationStatus.Initializing)
        {
            return;
        }

        Status = LocationStatus.Initializing;
        _startedAt = _device.Runtime.Clocks.RealSecondsSinceStartPrecise;
        Advance();
    }

    public void Stop()
    {
        StopCount++;
        Status = LocationStatus.Stopped;
    }

    public void Poll(Runtime runtime) => Advance();

    /// <summary>Moves the service on to what the device's state says now (also called between frames by the panel and scripts).</summary>
    public void Advance()
    {
        if (Status == LocationStatus.Initializing)
        {
            if (_device.Runtime.Clocks.RealSecondsSinceStartPrecise - _startedAt + 1e-9 < _device.LocationStartupSeconds)
            {
                return;
            }

            Status = _device.LocationStartFails || !_device.LocationEnabled ? LocationStatus.Failed : LocationStatus.Running;
        }

        if (Status != LocationStatus.Running || !_device.HasFix)
        {
            return;
        }

        if (!_device.LocationEnabled)
        {
            Status = LocationStatus.Failed;
            return;
        }

        var lat = (float)_device.Latitude;
        var lon = (float)_device.Longitude;
        if (_hasReported && _updateDistance > 0 && Haversine(LastFix.Latitude, LastFix.Longitude, lat, lon) < _updateDistance)
        {
            return;
        }

        _hasReported = true;
        LastFix = new LocationFix(lat, lon, (float)_device.Altitude, _device.HorizontalAccuracy, 3f, _device.NowEpochSeconds);
    }

    private static double Haversine(double lat1, double lon1, double lat2, double lon2)
    {
        const double EarthRadius = 6371000;
        var dLat = (lat2 - lat1) * Math.PI / 180;
        var dLon = (lon2 - lon1) * Math.PI / 180;
        var a = (Math.Sin(dLat / 2) * Math.Sin(dLat / 2)) + (Math.Cos(lat1 * Math.PI / 180) * Math.Cos(lat2 * Math.PI / 180) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2));
        return 2 * EarthRadius * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
