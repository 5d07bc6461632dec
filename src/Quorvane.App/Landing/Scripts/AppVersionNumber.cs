using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Landing.Scripts;

/// <summary>Writes the app's version to the log and to the version label.</summary>
public sealed class AppVersionNumber : Component
{
    public TextLabel? versionText { get; set; }

    protected override void OnFirstFrame()
    {
        var version = App.Version;
        Log.Info("Application Version : " + version);
        if (versionText is not null)
        {
            versionText.Text = "Version : " + version;
        }
    }
}
