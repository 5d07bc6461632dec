using Quorvane.Engine.Core;

namespace Quorvane.App.Scenes;

/// <summary>Which camera controller the video scene uses.</summary>
public enum GyroViewController
{
    /// <summary><c>GyroControl</c>: faces the POI's look-at direction from the first frame on.</summary>
    Control,

    /// <summary><c>GyroManager</c> with <c>CameraMovement</c>: the view starts at the video's centre column when the start button is pressed.</summary>
    Manager,
}

/// <summary>How the video scene is built in one app (the desktop's --gyro-controller option).</summary>
public sealed class VideoSceneOptions
{
    public GyroViewController Controller { get; set; } = GyroViewController.Control;

    public static VideoSceneOptions For(Runtime runtime)
    {
        var found = runtime.Services.Find<VideoSceneOptions>();
        if (found is null)
        {
            found = new VideoSceneOptions();
            runtime.Services.Set(found);
        }

        return found;
    }

    /// <summary>Reads "control" or "manager"; anything else is refused with the words it takes.</summary>
    public static GyroViewController Parse(string text) => text.Trim().ToLowerInvariant() switch
    {
        "control" or "gyrocontrol" => GyroViewController.Control,
        "manager" or "gyromanager" => GyroViewController.Manager,
        _ => throw new ArgumentException($"--gyro-controller takes 'control' or 'manager', not '{text}'"),
    };
}
