using System.Numerics;
using Quorvane.Phone.Sensors;

namespace Quorvane.Phone.Simulation.Device;

/// <summary>
/// The phone's compass over the simulated heading. A phone without a compass reads 0 with an
/// accuracy of −1 (no reading), as phones report it; so does a compass that is switched off.
/// </summary>
public sealed class SimulatedCompass : ICompass
{
    private readonly SimulatedDevice _device;

    internal SimulatedCompass(SimulatedDevice device)
    {
        _device = device;
    }

    public bool Enabled { get; set; }

    /// <summary>Magnetic declination of the site, degrees east (true = magnetic + declination).</summary>
    public float Declination { get; set; } = 1.5f;

    private bool Reading => Enabled && _device.CompassPresent;

    public float TrueHeading => Reading ? Wrap(_device.Heading) : 0f;

    public float MagneticHeading => Reading ? Wrap(_device.Heading - Declination) : 0f;

    public float HeadingAccuracy => Reading ? 5f : -1f;

    public double Timestamp => Reading ? _device.NowEpochSeconds : 0;

    /// <summary>
    /// The site's magnetic field (about 21 µT towards magnetic north, 43 µT down, as at mid-northern
    /// latitudes) seen in the phone's frame; zero without a reading.
    /// </summary>
    public Vector3 MagneticField
    {
        get
        {
            if (!Reading)
            {
                return Vector3.Zero;
            }

            var towardsMagneticNorth = -Declination * MathF.PI / 180f;
            var earthField = new Vector3(21f * MathF.Sin(towardsMagneticNorth), 21f * MathF.Cos(towardsMagneticNorth), -43f);
            return Vector3.Transform(earthField, Quaternion.Inverse(_device.Attitude));
        }
    }

    private static float Wrap(float degrees)
    {
        var r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }
}
