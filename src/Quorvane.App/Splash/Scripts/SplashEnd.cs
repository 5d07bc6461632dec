/*
 * Clears both reached flags on the shared GlobalVariable instance before it requests the landing
 * scene, so that scene, which replaces the current one, finds them false.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Splash.Scripts;

/// <summary>What both splash components do at the video's end.</summary>
internal static class SplashEnd
{
    public static void Run(Runtime runtime)
    {
        runtime.Log.Info("EndReached Video");
        GlobalVariable.Instance.UserReachedOnsite = false;
        GlobalVariable.Instance.UserReachedOffsite = false;
        runtime.Scenes.Load(SceneNames.Landing, SceneLoad.Replace);
    }
}
