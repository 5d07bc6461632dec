using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>Shows the map button when the map is available this run, and the back button when it is not.</summary>
public sealed class ShowOffsiteButton : Component
{
    public SceneObject? mapButton { get; set; }

    public SceneObject? backButton { get; set; }

    protected override void OnFirstFrame()
    {
        var map = GlobalVariable.Instance.mapAvailable;
        mapButton?.Active = map;
        backButton?.Active = !map;
    }
}
