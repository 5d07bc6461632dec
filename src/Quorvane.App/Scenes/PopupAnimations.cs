using Quorvane.Engine.Animation;
using Quorvane.Engine.UI;

namespace Quorvane.App.Scenes;

/// <summary>
/// The landing popups' state machine: "Open" fades the popup in and scales its card up from 92 %;
/// the bool "ClosePopup" moves it at once to "Close", which fades it out, and there it stays (a
/// popup left active after closing is invisible and lets taps through to the screen beneath).
/// </summary>
internal static class PopupAnimations
{
    public const float OpenSeconds = 0.3f;
    public const float CloseSeconds = 0.25f;

    static PopupAnimations()
    {
        AnimatedProperties.Register<CanvasGroup>("CanvasGroup.blocksPointer", (g, v) => g.BlocksPointer = v >= 0.5f);
        AnimatedProperties.Register<CanvasGroup>("CanvasGroup.interactable", (g, v) => g.Interactable = v >= 0.5f);
        Controller = Build();
    }

    public static AnimatorController Controller { get; }

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Popup").Bool("ClosePopup");
        c.State("Open", new AnimationClip("PopupOpen", OpenSeconds)
            .Curve("", "CanvasGroup.alpha", AnimationCurve.EaseInOut(0, 0, OpenSeconds, 1))
            .Curve("", "CanvasGroup.blocksPointer", AnimationCurve.Constant(1))
            .Curve("", "CanvasGroup.interactable", AnimationCurve.Constant(1))
            .Curve("Card", "Transform.localScale", AnimationCurve.EaseInOut(0, 0.92f, OpenSeconds, 1)));
        c.State("Close", new AnimationClip("PopupClose", CloseSeconds)
            .Curve("", "CanvasGroup.alpha", AnimationCurve.EaseInOut(0, 1, CloseSeconds, 0))
            .Curve("", "CanvasGroup.blocksPointer", AnimationCurve.Constant(0))
            .Curve("", "CanvasGroup.interactable", AnimationCurve.Constant(0))
            .Curve("Card", "Transform.localScale", AnimationCurve.EaseInOut(0, 1, CloseSeconds, 0.96f)));
        c.EntryState = "Open";
        c.GetState("Open")!.To("Close").When("ClosePopup");
        return c;
    }
}
