/*
 * Both page methods go through one private method that puts that page's texture on a shared image.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.App.Map.Scripts;

/// <summary>The picture of a two-page toggle: one image per page.</summary>
public sealed class ToggleButtonAction : Component
{
    public SceneObject? toggleButtonImage;

    public Texture?[] buttonImages = [null, null];

    public void Page1Show() => Show(0);

    public void Page2Show() => Show(1);

    private void Show(int page)
    {
        // A missing object, image or array entry leaves the picture unchanged; a null entry is
        // still assigned.
        if (toggleButtonImage?.Find<Image>() is { } image && page < buttonImages.Length)
        {
            image.Texture = buttonImages[page];
        }
    }
}
