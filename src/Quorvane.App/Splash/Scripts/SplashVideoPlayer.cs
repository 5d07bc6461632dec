using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Splash.Scripts;

/// <summary>Plays the splash video once, then opens the landing screen with its popups cleared.</summary>
public sealed class SplashVideoPlayer : Component
{
    public const string VideoFileName = "splashvp8B.webm";

    public VideoPlayer? videoPlayer { get; set; }

    public IEnumerator<object?> playVideo()
    {
        var player = videoPlayer!;
        player.Source = Path.Combine(App.AssetFolder, VideoFileName);
        Log.Info(player.Source);
        player.Prepare();
        while (!player.IsPrepared)
        {
            // A splash that cannot play (missing, empty, not a video) must not hold the app
            // here: the player has logged why, naming the file, and the splash ends as if the
            // video had ended.
            if (player.Error is not null)
            {
                EndReached(player);
                yield break;
            }

            Log.Info("Preparing Video");
            yield return null;
        }

        Log.Info("Done Preparing Video");
        player.Play();
        player.Ended += EndReached;
        while (player.IsPlaying)
        {
            yield return null;
        }

        Log.Info("Done Playing Video");
        if (player.Error is not null)
        {
            // Failed while playing: the end-of-video event will not come.
            player.Ended -= EndReached;
            EndReached(player);
        }
    }

    public void EndReached(VideoPlayer player)
    {
        _ = player;
        SplashEnd.Run(Runtime);
    }

    protected override void OnFirstFrame() => StartSequence(nameof(playVideo), playVideo());
}
