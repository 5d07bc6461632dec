using System.Numerics;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// The phone's pose and the motion sensors it has: heading, pitch and roll, whether a compass
/// and a gyroscope are present, and the attitude the rotation sensor reports for the pose. It
/// needs no runtime: the device holds one and the sensors read the pose through the device.
/// </summary>
public sealed class DeviceMotion
{
    /// <summary>The lowest and highest pitch the panel and a drag turn the phone to, degrees.</summary>
    public const float MinPitch = 0f;

    public const float MaxPitch = 180f;

    /// <summary>Heading of the phone in degrees clockwise from true north.</summary>
    public float Heading { get; set; }

    /// <summary>
    /// How far the phone's top is tilted up from lying flat, degrees: 0 lying on its back, 90 held
    /// upright in portrait (the usual pose while walking with the map or looking around a video),
    /// more than 90 with its top tilted back (the camera on its back looks up), 180 face down.
    /// </summary>
    public float Pitch { get; set; } = 90f;

    /// <summary>
    /// Turn of the phone about the axis out of its screen, degrees, positive clockwise as the
    /// visitor sees the screen (the right edge goes down). Upright, this tilts the picture.
    /// </summary>
    public float Roll { get; set; }

    public bool CompassPresent { get; set; } = true;

    public bool GyroscopePresent { get; set; } = true;

    /// <summary>
    /// The phone's attitude as its rotation sensor reports it: the rotation that takes a direction
    /// given in the phone's frame (x to the right of the screen, y to its top, z out of the
    /// screen towards the visitor) to the same direction in the Earth frame (x east, y north,
    /// z up), as a unit quaternion (x, y, z, w) — the form of a phone's rotation-vector sensor.
    /// Lying on its back with its top to the north it is the identity. It is made of the heading
    /// (about the Earth's up axis, clockwise from north seen from above), then the pitch (about the
    /// phone's x axis, top up), then the roll (about the phone's z axis, clockwise as seen on the
    /// screen); held upright, the camera on its back looks towards the heading.
    /// </summary>
    public Quaternion Attitude => AttitudeOf(Heading, Pitch, Roll);

    /// <summary>The attitude of a pose given by heading, pitch and roll in degrees (see <see cref="Attitude"/>).</summary>
    public static Quaternion AttitudeOf(float heading, float pitch, float roll)
    {
        const float ToRadians = MathF.PI / 180f;
        var h = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -heading * ToRadians);
        var p = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * ToRadians);
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll * ToRadians);
        return Quaternion.Normalize(h * p * r);
    }

    /// <summary>
    /// Sets the pose at once: the heading wrapped into [0, 360), the pitch kept within
    /// <see cref="MinPitch"/>–<see cref="MaxPitch"/>, the roll wrapped into [−180, 180).
    /// </summary>
    public void SetAttitude(float heading, float pitch, float roll)
    {
        Heading = WrapDegrees(heading);
        Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : Pitch;
        Roll = WrapDegrees(roll + 180f) - 180f;
    }

    /// <summary>
    /// Turns the phone as a hand does: <paramref name="degreesRight"/> about the vertical (to the
    /// right when positive), <paramref name="degreesUp"/> tilting its top back (looking up when
    /// positive). The roll stays.
    /// </summary>
    public void TurnBy(float degreesRight, float degreesUp) => SetAttitude(Heading + degreesRight, Pitch + degreesUp, Roll);

    private static float WrapDegrees(float degrees)
    {
        if (!float.IsFinite(degrees))
        {
            return 0f;
        }

        var r = degrees % 360f;
        if (r < 0)
        {
            r += 360f;
        }

        return r >= 360f ? 0f : r;
    }
}
