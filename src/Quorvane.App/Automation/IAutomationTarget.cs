using Quorvane.App.Hosting;
using Quorvane.Engine.Core;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.App.Automation;

/// <summary>What a script drives: the app's runtime, the simulated phone, a finger, and the screen.</summary>
public interface IAutomationTarget
{
    Runtime Runtime { get; }

    SimulatedDevice Device { get; }

    ScriptedInput Input { get; }

    /// <summary>Saves a picture of the window (or of the phone screen); false when there is no window.</summary>
    bool Screenshot(string path);

    /// <summary>Sends the app to the background for a number of seconds and brings it back.</summary>
    IEnumerable<object?> Background(double seconds);
}
