using System.Numerics;
using Quorvane.Phone.Ar;
using Quorvane.Phone.Simulation.Ar;

namespace Quorvane.Phone.Simulation.Device;

public sealed partial class SimulatedDevice
{
    /// <summary>
    /// Where the phone is held in the AR surroundings, metres (x east, y up, z north). Apart from
    /// the GPS position: the surroundings are a place of their own (the atrium's floors, a square).
    /// </summary>
    public Vector3 ArPosition { get; set; } = new(0, 1.5f, 0);

    /// <summary>The phone's AR framework over its surroundings.</summary>
    public ArSimulation Ar { get; private set; } = null!;

    /// <summary>
    /// Turns the phone, held upright in portrait, to look towards a compass heading, tilted up by
    /// <paramref name="pitch"/> degrees from level (negative: down) and rolled by
    /// <paramref name="roll"/> degrees (positive: the right edge down).
    /// </summary>
    public void LookTowards(float heading, float pitch, float roll)
    {
        var h = heading % 360f;
        Heading = h < 0 ? h + 360f : h;
        Pitch = 90f + Math.Clamp(pitch, -90f, 90f);
        Roll = roll;
    }

    private void CreateAr()
    {
        Ar = new ArSimulation(this);
        Runtime.Services.Set<IArRuntime>(Ar);
        Runtime.AddPoller(Ar);
    }
}
