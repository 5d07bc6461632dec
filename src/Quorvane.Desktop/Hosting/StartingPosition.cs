using Quorvane.App.Site;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Desktop.Hosting;

/// <summary>Puts the simulated phone where --preset says before the app's first frame.</summary>
internal static class StartingPosition
{
    /// <param name="preset">on-site, near, away, or none (the phone has no fix).</param>
    public static void Apply(string preset, SimulatedDevice device, SiteData site)
    {
        if (preset == "none")
        {
            device.HasFix = false;
            return;
        }

        var at = LocationPresets.ByName(site, preset) ?? throw new ArgumentException($"option --preset must be on-site, near, away or none, not '{preset}'");
        device.SetPosition(at.Latitude, at.Longitude);
    }
}
