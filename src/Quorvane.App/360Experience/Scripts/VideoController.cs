using Quorvane.App.Common;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>The video scene's return point after the save-photo screen: it runs the scene's <see cref="onBackToVideo"/> actions.</summary>
public sealed class VideoController : Component
{
    /// <summary>The live controller of the video scene, or null when none is (none yet, or its scene was unloaded).</summary>
    public static VideoController? Instance => LiveIn(AppProcess.OfThisThread.Runtime);

    /// <summary>The live controller of the app that runs in <paramref name="runtime"/>, or null.</summary>
    public static VideoController? LiveIn(Runtime runtime)
    {
        var registered = runtime.Globals.GetOrCreate(() => new Registration()).Controller;
        return registered is not null && StillExists(registered) ? registered : null;
    }

    /// <summary>What the scene does when the visitor comes back from the save-photo screen (it resumes the video).</summary>
    public SceneEvent onBackToVideo { get; } = new("onBackToVideo");

    public void BackToVideo()
    {
        Log.Info("On BACK to video");
        onBackToVideo.Invoke(Log);
    }

    protected override void OnCreated()
    {
        var registration = Runtime.Globals.GetOrCreate(() => new Registration());
        if (registration.Controller is null || !StillExists(registration.Controller))
        {
            registration.Controller = this;
        }
    }

    /// <summary>A controller whose scene went lets go of its registration, which would otherwise keep that whole scene alive until the next visit.</summary>
    protected override void OnDestroyed()
    {
        var registration = Runtime.Globals.GetOrCreate(() => new Registration());
        if (registration.Controller == this)
        {
            registration.Controller = null;
        }
    }

    private static bool StillExists(VideoController c) => c.Exists;


    private sealed class Registration
    {
        public VideoController? Controller { get; set; }
    }
}
