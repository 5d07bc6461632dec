using Quorvane.Engine.Core;
using Quorvane.Engine.Timing;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Platform.Tests.Simulation;

/// <summary>A runtime on a manual clock with the simulated phone.</summary>
internal sealed class PhoneFixture : IDisposable
{
    public PhoneFixture()
    {
        Runtime = new Runtime(new RuntimeOptions { Clock = Clock, AppName = "Lantern Tour", PackageId = "org.example.lanterns" });
        Device = new SimulatedDevice(Runtime) { SystemLanguage = "en" };
    }

    public ManualClock Clock { get; } = new();

    public Runtime Runtime { get; }

    public SimulatedDevice Device { get; }

    public void Dispose() => Runtime.Dispose();
}
