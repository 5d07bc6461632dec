using Quorvane.Engine.Core;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Splash.Scripts;

/// <summary>The splash's end for a player that plays its video by itself: it only reacts to the end.</summary>
public sealed class OnEndVideoLoadScene : Component
{
    public VideoPlayer? videoPlayer { get; set; }

    public void EndReached(VideoPlayer player)
    {
        _ = player;
        SplashEnd.Run(Runtime);
    }

    protected override void OnFirstFrame()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.Ended += EndReached;

            // A video that cannot play ends the splash as its end would, so the app still opens.
            videoPlayer.Failed += (player, _) => EndReached(player);
        }
    }
}
