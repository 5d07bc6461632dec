using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;

namespace Quorvane.App.Scenes;

/// <summary>
/// Building blocks the scene builders share: the scene loader with its transition canvas and the
/// main camera, the app's own; canvases, panels, labels and buttons are the engine's UI kit in the
/// app's palette (amber buttons with ink labels).
/// </summary>
internal static class SceneKit
{
    /// <summary>The engine's UI kit in the app's style.</summary>
    public static readonly UiKit Ui = new(new UiStyle(Palette.Amber, Palette.Ink, ButtonTextScale: 0.42f));

    private static readonly MachineDefinition Transition = BuildTransitionController();

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0) => MakeCanvas(scene.NewObject(name), sortOrder);

    /// <summary>A UI object with a rectangle: anchored at <paramref name="anchor"/> (fractions of the parent), centred there plus an offset.</summary>
    public static LayoutRect Rect(SceneObject o, Vector2 anchor, Vector2 offset, Vector2 size) => Ui.Rect(o, anchor, offset, size);

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float cornerRadius = 0) =>
        Ui.Panel(parent, name, anchor, offset, size, color, cornerRadius);

    public static SceneObject FullScreen(SceneObject parent, string name, Color color) => Ui.FullScreen(parent, name, color);

    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color, bool bold = false) =>
        Ui.Label(parent, name, text, anchor, offset, size, fontSize, color, bold);

    /// <summary>Makes a button's label follow the selected locale.</summary>
    public static Button LocalizeText(Button button, string key)
    {
        button.SceneObject.FindChild("Text")?.Find<TextLabel>()?.Localized(key);
        return button;
    }

    /// <summary>A rounded button with a centred label (amber, ink by default); the label object is named "Text".</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Color? background = null, Color? textColor = null) =>
        Ui.Button(parent, name, text, anchor, offset, size, onClick, background, textColor);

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

    private static SceneObject MakeCanvas(SceneObject o, int sortOrder) => Ui.Canvas(o, sortOrder);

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
