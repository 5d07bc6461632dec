using Quorvane.Engine.Core;
using Quorvane.Engine.UI;
using Quorvane.Platform.Video;

namespace Quorvane.App.Common.Scripts;

/// <summary>Shows a video player's current frame in a UI image.</summary>
public sealed class VideoImage : Component
{
    public VideoPlayer? player { get; set; }

    protected override void AfterUpdate()
    {
        if (player is not null && GetComponent<Image>() is { } image)
        {
            image.Texture = player.texture;
            image.Color = image.Color with { A = player.texture is null ? 0f : 1f };
        }
    }
}
