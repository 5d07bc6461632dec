using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// The landing screen's hidden debug entry: the debug buttons and the version label, shown on
/// request (a long press on the logo), which also lets the map show its debug controls for the
/// rest of the run.
/// </summary>
public sealed class DebugObjects : Component
{
    /// <summary>The debug buttons: the one that opens "DebugScene", and the one-shot landing flow beside it.</summary>
    public SceneObject? debugButton { get; set; }

    public SceneObject? versionLabel { get; set; }

    public void EnableDebugObjects()
    {
        debugButton?.Active = true;
        versionLabel?.Active = true;
        DebugEntry.For(Runtime).Use();
    }
}
