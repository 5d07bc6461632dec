using System.Numerics;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Desktop.Input;

/// <summary>
/// A right-drag over the phone screen turns the simulated phone, as a hand turns a phone held up
/// in front of the face: dragging right turns it to the right, dragging up tilts its top back (the
/// view looks up).
/// </summary>
public static class PhoneTurning
{
    /// <summary>Degrees of turn per window pixel dragged.</summary>
    public const float DegreesPerPixel = 0.25f;

    /// <summary>Turns the phone for a drag of <paramref name="windowDelta"/> window pixels (y down, as the window measures).</summary>
    public static void Turn(SimulatedDevice device, Vector2 windowDelta) =>
        device.TurnBy(windowDelta.X * DegreesPerPixel, -windowDelta.Y * DegreesPerPixel);

    /// <summary>Makes the window's right-drags turn <paramref name="device"/>.</summary>
    public static void Attach(InputMapper mapper, SimulatedDevice device) => mapper.RightDrag += d => Turn(device, d);
}
