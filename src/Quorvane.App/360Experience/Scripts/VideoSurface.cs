using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// Puts the player's current picture on the inside-out sphere's material each frame. Until the
/// first picture the sphere is not drawn, and the camera's dark background shows.
/// </summary>
public sealed class VideoSurface : Component
{
    public VideoPlayer? player { get; set; }

    protected override void OnFrameSettled()
    {
        if (player is null || Find<ShapeRenderer>() is not { Material: { } material } renderer)
        {
            return;
        }

        var picture = player.Texture;
        if (material.Picture != picture)
        {
            material.Picture = picture;
        }

        renderer.Enabled = picture is not null;
    }
}
