using Quorvane.Engine;
using Quorvane.Phone.Sensors;

namespace Quorvane.Sdk.Map;

/// <summary>
/// The phone's own location: every frame it reads the platform's location service (starting it
/// when it is stopped) and the compass. A new fix, a new heading or a change of the service's
/// state makes a new reading, which is announced to the location-updated listeners. The user
/// heading and the device orientation are both the compass's true heading (the simulated phone
/// turns its compass with the walk), flagged as updated whenever the compass gives a reading.
/// </summary>
public class PhoneLocationProvider : SpoofableLocationProvider
{
    /// <summary>What the service is asked for when this provider starts it.</summary>
    public float DesiredAccuracyMeters { get; set; } = 1f;

    public float UpdateDistanceMeters { get; set; }

    /// <summary>Real seconds between two attempts to start a stopped or failed service.</summary>
    public float RestartIntervalSeconds { get; set; } = 5f;

    private ILocationService? _service;
    private ICompass? _compass;
    private bool _missingServiceLogged;
    private double _lastStartAttempt = double.NegativeInfinity;
    private double _lastTimestamp = double.NaN;
    private bool _hasReading;
    private bool _requestMade;

    // Kept: the runtime holds a type's cached name only weakly, so after a garbage collection
    // GetType().Name makes the string again, and this runs every frame.
    private string? _providerName;

    /// <summary>How many times this provider started the service.</summary>
    public int StartRequests { get; private set; }

    protected override void OnFrame() => Poll();

    /// <summary>Reads the service and the compass once; called every frame.</summary>
    public void Poll()
    {
        _service ??= Runtime.Services.Find<ILocationService>();
        if (_service is null)
        {
            if (!_missingServiceLogged)
            {
                _missingServiceLogged = true;
                Log.Error($"{GetType().Name}: the platform provides no location service");
            }

            return;
        }

        if (_compass is null)
        {
            _compass = Runtime.Services.Find<ICompass>();
            if (_compass is not null)
            {
                _compass.Enabled = true;
            }
        }

        StartServiceIfNeeded(_service);

        var status = _service.Status;
        var enabled = _service.IsEnabledInSettings && status == LocationStatus.Running;
        var initializing = status == LocationStatus.Initializing;
        var previous = RawLocation;
        var next = previous with
        {
            ServiceEnabled = enabled,
            ServiceStarting = initializing,
            HasNewPosition = false,
            IsUserHeadingUpdated = false,
            ProviderName = _providerName ??= GetType().Name,
        };

        if (status == LocationStatus.Running)
        {
            var data = _service.LastFix;
            if (data.Timestamp != _lastTimestamp && (data.Latitude != 0 || data.Longitude != 0 || data.Timestamp != 0))
            {
                _lastTimestamp = data.Timestamp;
                next = next with
                {
                    Position = new LatLon(data.Latitude, data.Longitude),
                    Accuracy = data.HorizontalAccuracy,
                    Timestamp = data.Timestamp,
                    HasNewPosition = true,
                };
            }
        }

        if (_compass is { Enabled: true } compass && compass.HeadingAccuracy >= 0)
        {
            var heading = compass.TrueHeading;
            next = next with { UserHeading = heading, DeviceOrientation = heading, IsUserHeadingUpdated = true };
        }

        var changed = !_hasReading
            || next.HasNewPosition
            || next.UserHeading != previous.UserHeading
            || next.DeviceOrientation != previous.DeviceOrientation
            || next.ServiceEnabled != previous.ServiceEnabled
            || next.ServiceStarting != previous.ServiceStarting;
        RawLocation = next;
        if (changed)
        {
            _hasReading = true;
            SendLocation(next);
        }
    }

    private void StartServiceIfNeeded(ILocationService service)
    {
        if (service.Status is not (LocationStatus.Stopped or LocationStatus.Failed))
        {
            // Another scene may have left the service running with its own, coarser request (the
            // video scene asks for fixes 10 m apart); this provider's readings are only as fine as
            // the request the service runs on, so it makes its own once, as soon as it polls.
            if (!_requestMade)
            {
                _requestMade = true;
                service.Start(DesiredAccuracyMeters, UpdateDistanceMeters);
            }

            return;
        }

        // A stopped service is started at once; a failed one (or one stopped again by someone
        // else) is retried at a calm pace rather than every frame.
        var now = Runtime.Clocks.RealSecondsSinceStartPrecise;
        if (now - _lastStartAttempt < RestartIntervalSeconds)
        {
            return;
        }

        _lastStartAttempt = now;
        _requestMade = true;
        StartRequests++;
        service.Start(DesiredAccuracyMeters, UpdateDistanceMeters);
    }
}
