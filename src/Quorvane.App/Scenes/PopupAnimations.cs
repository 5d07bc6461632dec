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
        Controller = Build();
    }

    public static MachineDefinition Controller { get; }

    private static MachineDefinition Build()
    {
        var c = new MachineDefinition("Popup").Flag("ClosePopup");
        c.State("Open", new Clip("PopupOpen", OpenSeconds)
            .Curve("", AnimatedFloats.GroupOpacity, ValueCurve.EaseInOut(0, 0, OpenSeconds, 1))
            .Curve("", AnimatedFloats.GroupBlocksPointer, ValueCurve.Constant(1))
            .Curve("", AnimatedFloats.GroupTappable, ValueCurve.Constant(1))
            .Curve("Card", AnimatedFloats.UniformScale, ValueCurve.EaseInOut(0, 0.92f, OpenSeconds, 1)));
        c.State("Close", new Clip("PopupClose", CloseSeconds)
            .Curve("", AnimatedFloats.GroupOpacity, ValueCurve.EaseInOut(0, 1, CloseSeconds, 0))
            .Curve("", AnimatedFloats.GroupBlocksPointer, ValueCurve.Constant(0))
            .Curve("", AnimatedFloats.GroupTappable, ValueCurve.Constant(0))
            .Curve("Card", AnimatedFloats.UniformScale, ValueCurve.EaseInOut(0, 1, CloseSeconds, 0.96f)));
        c.EntryState = "Open";
        c.GetState("Open")!.To("Close").When("ClosePopup");
        return c;
    }
}
