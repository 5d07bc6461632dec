using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Phone.Sensors;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// The video scene's camera controller on the camera itself: it puts the camera in a container
/// turned so that the POI's look-at direction lies ahead (by the view offset), and from the first
/// frame on sets the camera's local rotation from the phone's attitude.
/// </summary>
public sealed class GyroControl : Component
{
    public const string ContainerName = "Camera Container";

    public bool gyroEnabled { get; private set; }

    public IGyroscope? gyro { get; private set; }

    /// <summary>The phone's gyroscope, given by the scene's builder.</summary>
    public IGyroscope? Gyroscope { get; set; }

    /// <summary>The phone's compass, given by the scene's builder.</summary>
    public ICompass? Compass { get; set; }

    /// <summary>The phone's location service, given by the scene's builder.</summary>
    public ILocationService? Location { get; set; }

    private ILocationService GivenLocation => Location ?? throw new InvalidOperationException($"GyroControl on '{Name}' was given no location service");

    private ICompass GivenCompass => Compass ?? throw new InvalidOperationException($"GyroControl on '{Name}' was given no compass");

    private IGyroscope GivenGyroscope => Gyroscope ?? throw new InvalidOperationException($"GyroControl on '{Name}' was given no gyroscope");

    public SceneObject? cameraContainer { get; private set; }

    public Quaternion rot { get; private set; }

    public float YoffsetDegrees { get; set; } = -100f;

    /// <summary>The angle from the look-at point to the POI, degrees from north towards east, in (−180, 180].</summary>
    public float CalculateVideoOffset(string poiLocation, string lookAt) => ViewOffset.Calculate(poiLocation, lookAt, Log);

    /// <summary>Switches the gyroscope on and turns the container; false, changing nothing, on a phone without one.</summary>
    public bool EnableGyro()
    {
        gyro = GivenGyroscope;
        if (!gyro.IsPresent)
        {
            return false;
        }

        gyro.Enabled = true;
        if (cameraContainer is not null)
        {
            cameraContainer.Transform.Rotation = Rotation.FromAngles(90f, -90f, YoffsetDegrees - 180f);
        }

        rot = new Quaternion(0f, 0f, 1f, 0f);
        return true;
    }

    protected override void OnFirstFrame()
    {
        Log.Info("GyroControl: start");
        var container = new SceneObject(Runtime, ContainerName);
        container.Transform.Position = Transform.Position;
        Transform.SetParent(container.Transform, keepWorldPose: true);
        cameraContainer = container;

        if (GlobalVariable.Instance.chosenPOI is { } poi)
        {
            try
            {
                YoffsetDegrees = CalculateVideoOffset(poi.location, poi.lookAt);
            }
            catch (FormatException e)
            {
                // Bad site data must not leave the visitor without a view: the offset stays as it was.
                Log.Error($"GyroControl: the POI '{poi.name}' has a location or lookAt that is not a latitude and longitude ({e.Message}); the view is not turned by it");
            }
        }
        else
        {
            Log.Error("GyroControl: no POI was chosen; the view is not turned by an offset");
        }

        GivenCompass.Enabled = true;
        GivenLocation.Start(10f, 10f);
        gyroEnabled = EnableGyro();
    }

    protected override void OnFrame()
    {
        if (gyroEnabled && gyro is not null)
        {
            // attitude · rot, with rot the half turn about the forward axis.
            var a = gyro.Attitude;
            Transform.LocalRotation = new Quaternion(a.Y, -a.X, a.W, -a.Z);
        }
    }
}
