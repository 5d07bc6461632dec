using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;

namespace Quorvane.App.Scenes;

/// <summary>Building blocks the scene builders share: canvases, panels, labels, buttons, the scene loader.</summary>
internal static class SceneKit
{
    private static readonly MachineDefinition Transition = BuildTransitionController();

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0) => MakeCanvas(scene.NewObject(name), sortOrder);

    /// <summary>A UI object with a rectangle: anchored at <paramref name="anchor"/> (fractions of the parent), centred there plus an offset.</summary>
    public static LayoutRect Rect(SceneObject o, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var r = o.Find<LayoutRect>() ?? o.Attach<LayoutRect>();
        r.LowerLeftAnchor = anchor;
        r.UpperRightAnchor = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = offset;
        r.SizeOffset = size;
        return r;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float cornerRadius = 0)
    {
        var o = parent.NewChild(name);
        Rect(o, anchor, offset, size);
        var img = o.Attach<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return o;
    }

    public static SceneObject FullScreen(SceneObject parent, string name, Color color)
    {
        var o = parent.NewChild(name);
        o.Attach<LayoutRect>().Stretch();
        o.Attach<Image>().Color = color;
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color, bool bold = false)
    {
        var o = parent.NewChild(name);
        Rect(o, anchor, offset, size);
        var l = o.Attach<TextLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Bold = bold;
        return l;
    }

    /// <summary>Makes a button's label follow the selected locale.</summary>
    public static Button LocalizeText(Button button, string key)
    {
        button.SceneObject.FindChild("Text")?.Find<TextLabel>()?.Localized(key);
        return button;
    }

    /// <summary>A rounded button with a centred label; the label object is named "Text".</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Color? background = null, Color? textColor = null)
    {
        var o = Panel(parent, name, anchor, offset, size, background ?? Palette.Amber, cornerRadius: size.Y / 2f);
        var b = o.Attach<Button>();
        b.AddClickAction(onClick);
        var label = Label(o, "Text", text, new Vector2(0.5f, 0.5f), Vector2.Zero, size, size.Y * 0.42f, textColor ?? Palette.Ink, bold: true);
        _ = label;
        return b;
    }

    /// <summary>
    /// The scene's loader on an object named <paramref name="objectName"/>, with its full-screen
    /// transition canvas: the scene opens with a short fade from black, and "Unload" fades to black.
    /// </summary>
    public static SceneLoader SceneLoader(Scene scene, string objectName = Common.Scripts.SceneLoader.ObjectName)
    {
        var o = scene.NewObject(objectName);
        var loader = o.Attach<SceneLoader>();
        loader.SceneLoaderCanvas = TransitionCanvas(o);
        return loader;
    }

    /// <summary>A full-screen black transition canvas under <paramref name="owner"/>, inactive: it fades in from black when shown, and "Unload" fades it to black.</summary>
    public static SceneObject TransitionCanvas(SceneObject owner)
    {
        var canvas = MakeCanvas(owner.NewChild("SceneLoaderCanvas"), sortOrder: 1000);
        var img = canvas.Attach<Image>();
        img.Color = Color.Black;
        img.CatchesPointer = false;
        canvas.Attach<AnimationMachine>().Definition = Transition;
        canvas.Active = false;
        return canvas;
    }

    public static Camera MainCamera(Scene scene, string name, Color background)
    {
        var o = scene.NewObject(name);
        o.Tag = Camera.MainCameraTag;
        var cam = o.Attach<Camera>();
        cam.BackgroundColor = background;
        return cam;
    }

    private static SceneObject MakeCanvas(SceneObject o, int sortOrder)
    {
        o.Attach<Canvas>().DrawOrder = sortOrder;
        o.Attach<LayoutRect>().Stretch();
        return o;
    }

    private static MachineDefinition BuildTransitionController()
    {
        const float fade = 0.35f;
        var c = new MachineDefinition("SceneTransition").Flag("Unload");
        c.State("Entry", new Clip("FadeIn", fade).Curve("", AnimatedFloats.ColorAlpha, ValueCurve.EaseInOut(0, 1, fade, 0)));
        c.State("Unload", new Clip("FadeOut", fade).Curve("", AnimatedFloats.ColorAlpha, ValueCurve.EaseInOut(0, 0, fade, 1)));
        c.State("Reveal", new Clip("Reveal", fade).Curve("", AnimatedFloats.ColorAlpha, ValueCurve.EaseInOut(0, 1, fade, 0)));
        c.EntryState = "Entry";
        c.GetState("Entry")!.To("Unload").When("Unload");
        c.GetState("Reveal")!.To("Unload").When("Unload");

        // A load that never comes (an unknown scene) must not leave the screen black.
        c.GetState("Unload")!.To("Reveal").When("Unload", ConditionTest.IsClear).WithExitTime(1f);
        return c;
    }
}
