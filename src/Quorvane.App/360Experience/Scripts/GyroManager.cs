using System.Globalization;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Phone.Sensors;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// The two-piece gyro controller: it records the phone's attitude every frame until the gyro view
/// is started (<see cref="activateGyroUse"/>), then takes the last one as the reference pose and
/// drives the camera's <see cref="CameraMovement"/> with the attitude from then on. The view thus
/// starts facing the video's centre column whichever way the phone points.
/// </summary>
public sealed class GyroManager : Component
{
    public SceneObject? mainCamera { get; set; }

    public SceneObject? poiVideoGO { get; set; }

    public IGyroscope? gyro { get; private set; }

    /// <summary>The phone's gyroscope, given by the scene's builder.</summary>
    public IGyroscope? Gyroscope { get; set; }

    /// <summary>The phone's compass, given by the scene's builder.</summary>
    public ICompass? Compass { get; set; }

    private ICompass GivenCompass => Compass ?? throw new InvalidOperationException($"GyroManager on '{Name}' was given no compass");

    private IGyroscope GivenGyroscope => Gyroscope ?? throw new InvalidOperationException($"GyroManager on '{Name}' was given no gyroscope");

    public bool gyroEnabled { get; private set; }

    public Quaternion initPosition { get; private set; } = Quaternion.Identity;

    public bool displayInfo { get; private set; } = true;

    public bool useGyro { get; private set; }

    /// <summary>Switches the gyroscope and the compass on when the phone has a gyroscope; says whether it has.</summary>
    public bool EnableGyro()
    {
        gyro = GivenGyroscope;
        if (!gyro.IsPresent)
        {
            return false;
        }

        gyro.Enabled = true;
        GivenCompass.Enabled = true;
        return true;
    }

    /// <summary>Starts the gyro view from the attitude recorded last.</summary>
    public void activateGyroUse()
    {
        Log.Info("Enable Gyro Use");
        mainCamera?.Find<CameraMovement>()?.setTransformsForGyroUse(initPosition);
        useGyro = true;
    }

    /// <summary>Logs the sensors once per visit.</summary>
    public void displayCompassInfo()
    {
        if (!displayInfo)
        {
            return;
        }

        var compass = GivenCompass;
        Log.InfoInvariant("Compas - true heading: {0}", compass.TrueHeading.ToString(CultureInfo.InvariantCulture));
        Log.InfoInvariant("Compas - magnetic heading: {0}", compass.MagneticHeading.ToString(CultureInfo.InvariantCulture));
        Log.InfoInvariant("Compas - raw vector: {0}", Format(compass.MagneticField));
        Log.InfoInvariant("Gyro - updateInterval: {0}", (gyro?.UpdateInterval ?? 0f).ToString(CultureInfo.InvariantCulture));
        displayInfo = false;
    }

    protected override void OnFirstFrame()
    {
        Log.Info("GyroManager: start");
        gyroEnabled = EnableGyro();
    }

    protected override void OnFrame()
    {
        if (!gyroEnabled || gyro is null)
        {
            return;
        }

        var attitude = gyro.Attitude;
        if (mainCamera is { IsLive: true } && useGyro)
        {
            displayCompassInfo();
            mainCamera.Find<CameraMovement>()?.updateTransform(attitude);
            Log.Info(Format(attitude));
        }
        else
        {
            initPosition = attitude;
            Log.InfoInvariant("initPosition {0}", Format(attitude));
        }
    }

    private static string Format(Quaternion q) =>
        string.Create(CultureInfo.InvariantCulture, $"({q.X:0.00000}, {q.Y:0.00000}, {q.Z:0.00000}, {q.W:0.00000})");

    private static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
