using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// Whether the landing screen's hidden debug entry (the long press on the title) has been used in
/// this run. Until it has, the visitor's screens show no debug aids: the map's spoof and teleport
/// buttons stay hidden (testers find the same actions on the device panel at any time).
/// </summary>
public sealed class DebugEntry
{
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>The record of a runtime, made (unused) on first use.</summary>
    public static DebugEntry For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var found = runtime.Services.Find<DebugEntry>();
        if (found is null)
        {
            found = new DebugEntry();
            runtime.Services.Set(found);
        }

        return found;
    }
}
