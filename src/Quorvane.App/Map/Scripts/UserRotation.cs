using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// Turns its object towards the visitor's heading (or the phone's orientation): each
/// location-updated event sets a target rotation, and every frame the object turns part of the
/// way towards it.
/// </summary>
public sealed class UserRotation : Component
{
    /// <summary>Use the device orientation instead of the user heading.</summary>
    public bool _useDeviceOrientation;

    /// <summary>In device-orientation mode, use the difference to the user heading.</summary>
    public bool _subtractUserHeading;

    /// <summary>Speed of the turn towards the target.</summary>
    public float _rotationFollowFactor = 1f;

    /// <summary>Turn about the z axis instead of the y axis.</summary>
    public bool _rotateZ;

    /// <summary>Negate the angle read from the fix.</summary>
    public bool _useNegativeAngle;

    /// <summary>The builder gives the provider that follows a scene object instead of the default one.</summary>
    public bool _useTransformLocationProvider;

    public Quaternion _targetRotation = Quaternion.Identity;

    private ILocationProvider? _locationProvider;

    /// <summary>The provider whose fixes turn the object, given at build time; the object keeps still without one.</summary>
    public ILocationProvider? LocationProvider
    {
        get => _locationProvider;
        set
        {
            if (_locationProvider is not null)
            {
                _locationProvider.LocationUpdated -= LocationProvider_OnLocationUpdated;
            }

            _locationProvider = value;
            if (_locationProvider is not null)
            {
                _locationProvider.LocationUpdated += LocationProvider_OnLocationUpdated;
            }
        }
    }

    public void LocationProvider_OnLocationUpdated(ProvidedLocation location)
    {
        var angle = _useDeviceOrientation ? location.DeviceOrientation : location.UserHeading;
        if (_useNegativeAngle)
        {
            angle = -angle;
        }

        if (_useDeviceOrientation)
        {
            if (_subtractUserHeading)
            {
                angle = location.UserHeading - angle + 360f;
                if (angle < 0)
                {
                    angle += 360f;
                }

                if (angle >= 360f)
                {
                    angle -= 360f;
                }
            }
        }
        else if (!location.IsUserHeadingUpdated)
        {
            return;
        }

        var euler = getNewEulerAngles(angle);
        _targetRotation = Quorvane.Engine.Mathematics.Rotation.FromAngles(euler);
    }

    public Vector3 getNewEulerAngles(float newAngle)
    {
        // The object's own angles, each in 0 to 360; only the heading axis changes.
        var current = Transform.LocalAngles;
        var x = Quorvane.Engine.Mathematics.Rotation.Wrap360(current.X);
        var y = Quorvane.Engine.Mathematics.Rotation.Wrap360(current.Y);
        var z = Quorvane.Engine.Mathematics.Rotation.Wrap360(current.Z);
        return _rotateZ ? new Vector3(x, y, -newAngle) : new Vector3(x, -newAngle, z);
    }

    protected override void OnFrame()
    {
        var t = Math.Clamp(Clocks.FrameStep * _rotationFollowFactor, 0f, 1f);
        Transform.LocalRotation = Quorvane.Engine.Mathematics.Rotation.Lerp(Transform.LocalRotation, _targetRotation, t);
    }

    protected override void OnDestroyed()
    {
        if (_locationProvider is not null)
        {
            _locationProvider.LocationUpdated -= LocationProvider_OnLocationUpdated;
        }
    }
}
