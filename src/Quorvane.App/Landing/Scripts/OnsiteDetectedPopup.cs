using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;

namespace Quorvane.App.Landing.Scripts;

/// <summary>Shows the on-site popup when the landing screen starts with the visitor found in the museum's box.</summary>
public sealed class OnsiteDetectedPopup : Component
{
    public SceneObject? OnsitePopup { get; set; }

    protected override void OnFirstFrame()
    {
        if (GlobalVariable.Instance.UserReachedOnsite)
        {
            PopupDisplay.Show(OnsitePopup);
        }
        else
        {
            PopupDisplay.Hide(OnsitePopup);
        }
    }
}
