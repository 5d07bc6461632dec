using Quorvane.Engine.Core;
using Quorvane.Platform.Video;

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

    protected override void Start()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.loopPointReached += EndReached;

            // A video that cannot play ends the splash as its end would, so the app still opens.
            videoPlayer.errorReceived += (player, _) => EndReached(player);
        }
    }
}
