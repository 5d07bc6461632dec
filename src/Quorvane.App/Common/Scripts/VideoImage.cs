/*
 * Passes the player's texture on to the Image again at each OnFrameSettled, so a replaced texture
 * is picked up.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Common.Scripts;

/// <summary>Shows a video player's current frame in a UI image.</summary>
public sealed class VideoImage : Component
{
    public VideoPlayer? player { get; set; }

    protected override void OnFrameSettled()
    {
        if (player is not null && Find<Image>() is { } image)
        {
            image.Texture = player.Texture;
            // Alpha is 0 while the player has no texture, else 1; the tint's other channels are
            // kept.
            image.Color = image.Color with { A = player.Texture is null ? 0f : 1f };
        }
    }
}
