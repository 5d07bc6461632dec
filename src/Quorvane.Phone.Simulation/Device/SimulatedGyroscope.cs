using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Phone.Sensors;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// The phone's rotation sensor over the simulated pose (<see cref="SimulatedDevice.Attitude"/>).
/// The rotation rate is measured from one frame's pose to the next; gravity is the world's down
/// direction in the phone's frame, in g. A phone without a gyroscope, or one switched off,
/// reports the identity and zeros.
/// </summary>
public sealed class SimulatedGyroscope : IGyroscope, IFramePoller
{
    private readonly SimulatedDevice _device;
    private Quaternion _previous = Quaternion.Identity;
    private double _previousTime = double.NaN;

    internal SimulatedGyroscope(SimulatedDevice device)
    {
        _device = device;
    }

    public bool Enabled { get; set; }

    private bool Reading => Enabled && _device.GyroscopePresent;

    public Quaternion Attitude => Reading ? _device.Attitude : Quaternion.Identity;

    public Vector3 RotationRate { get; private set; }

    public bool IsPresent => _device.GyroscopePresent;

    /// <summary>The simulated sensor is read once per frame.</summary>
    public float UpdateInterval { get; private set; } = 1f / 60f;

    public Vector3 Gravity => Reading ? Vector3.Transform(-Vector3.UnitZ, Quaternion.Inverse(_device.Attitude)) : Vector3.Zero;

    public void Poll(Runtime runtime)
    {
        var now = runtime.Clocks.RealSecondsSinceStartPrecise;
        var current = _device.Attitude;
        if (!Reading || double.IsNaN(_previousTime) || now <= _previousTime)
        {
            RotationRate = Vector3.Zero;
        }
        else
        {
            // The turn from the previous pose to this one, in the phone's frame, per second.
            var delta = Quaternion.Normalize(Quaternion.Inverse(_previous) * current);
            if (delta.W < 0)
            {
                delta = Quaternion.Negate(delta);
            }

            var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var sin = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
            var axis = sin > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sin : Vector3.Zero;
            RotationRate = axis * (angle / (float)(now - _previousTime));
            UpdateInterval = (float)(now - _previousTime);
        }

        _previous = current;
        _previousTime = now;
    }
}
