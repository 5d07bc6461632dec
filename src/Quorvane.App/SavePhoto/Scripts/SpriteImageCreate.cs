using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.App.SavePhoto.Scripts;

/// <summary>Shows the photo: a picture of the whole photo, pivot at its centre, on the <see cref="saveImage"/> object's image.</summary>
public sealed class SpriteImageCreate : Component
{
    /// <summary>The object whose image shows the photo.</summary>
    public SceneObject? saveImage { get; set; }

    /// <summary>The part of the photo shown: all of it.</summary>
    public Rect PhotoRect { get; private set; }

    public Vector2 PhotoPivot { get; private set; }

    /// <summary>The photo shown, or null when there was none to show.</summary>
    public PixelTexture? ShownPhoto { get; private set; }

    protected override void OnFirstFrame()
    {
        var photo = GlobalVariable.Instance.textureToUse;
        if (photo is null)
        {
            Log.Error("SpriteImageCreate: there is no photo to show");
            return;
        }

        PhotoRect = new Rect(0, 0, photo.Width, photo.Height);
        PhotoPivot = new Vector2(0.5f, 0.5f);
        ShownPhoto = photo;
        if (saveImage?.Find<Image>() is { } image)
        {
            image.Texture = photo;
            image.Color = Color.White;
            image.KeepAspect = true;
        }
    }
}
