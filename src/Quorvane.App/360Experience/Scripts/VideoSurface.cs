using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Platform.Video;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>Puts the player's current picture on the inside-out sphere's material each frame.</summary>
public sealed class VideoSurface : Component
{
    private static readonly Color Empty = new(0.06f, 0.06f, 0.07f, 1f);

    public VideoPlayer? player { get; set; }

    protected internal override void LateUpdate()
    {
        if (player is not null && GetComponent<MeshRenderer>()?.Material is { } material && material.MainTexture != player.texture)
        {
            // Until the first picture the sphere is dark rather than the white of an empty texture.
            material.MainTexture = player.texture;
            material.Color = player.texture is null ? Empty : Color.White;
        }
    }
}
