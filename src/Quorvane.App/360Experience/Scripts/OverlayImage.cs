/*
 * Copies the chosen POI's picture from the shared GlobalVariable to the assigned object's Image on
 * the first frame; a later choice shows only after another call to the public update method.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>Shows the chosen POI's overlay picture on the instructions overlay.</summary>
public sealed class OverlayImage : Component
{
    public SceneObject? overlayImage { get; set; }

    public void UpdateChosenPOIOverlayImage()
    {
        if (overlayImage?.Find<Image>() is { } image)
        {
            // With no POI chosen, or one without a picture, this assigns null, replacing any
            // earlier texture.
            image.Texture = GlobalVariable.Instance.chosenPOI?.overlayImage;
        }
    }

    protected override void OnFirstFrame()
    {
        Log.InfoInvariant("OverlayImage: Start - imageName: {0}", GlobalVariable.Instance.chosenPOI?.overlayImage?.Name);
        UpdateChosenPOIOverlayImage();
    }
}
