using System.Numerics;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Scenes;

/// <summary>
/// The POI marker: a root with "Pin" (tappable, bool "visible" raises it when selected), "Active
/// Pin" (bool "visible" pops it in, then it pulses), "Bubble" (tappable thumbnail north of the
/// pin; bools "visible" and "fade"), "Start Bubble" (tappable, bool "visible") and the download
/// label. Sizes are local to the marker, which the POI manager scales by its spawn scale (100),
/// so one local unit is a hundred world units: the pin is about as large on screen as the
/// visitor's dot. Each marker's pictures have materials of their own, so a bubble can fade alone.
/// </summary>
internal static class PoiMarkers
{
    public const float PinSize = 0.04f;
    public const float SelectedPinSize = 0.052f;
    public const float ActivePinSize = 0.055f;
    public const float BubbleSize = 0.09f;
    public const float StartBubbleSize = 0.1f;
    public const float ShowSeconds = 0.2f;
    public const float FadeSeconds = 0.3f;

    private static readonly MachineDefinition PinController;
    private static readonly MachineDefinition ActivePinController;
    private static readonly MachineDefinition BubbleController;
    private static readonly MachineDefinition StartBubbleController;

    static PoiMarkers()
    {
        PinController = BuildPin();
        ActivePinController = BuildActivePin();
        BubbleController = BuildBubble("Bubble", BubbleSize, fades: true);
        StartBubbleController = BuildBubble("StartBubble", StartBubbleSize, fades: false);
    }

    /// <summary>Makes one marker under <paramref name="parent"/>; the POI manager names it and sets the bubbles' pictures.</summary>
    public static SceneObject Make(SceneObject parent)
    {
        var root = parent.NewChild("POI");

        var pin = Picture(root, "Pin", PoiArt.Pin(), PinSize, 0.005f, 0f, 3);
        Tappable(pin);
        pin.Attach<AnimationMachine>().Definition = PinController;

        var active = Picture(root, "Active Pin", PoiArt.ActivePin(), 0f, 0.006f, 0f, 3);
        active.Attach<AnimationMachine>().Definition = ActivePinController;
        active.Active = false;

        var bubble = Picture(root, "Bubble", null, 0f, 0.008f, 0.07f, 4);
        Tappable(bubble);
        bubble.Attach<AnimationMachine>().Definition = BubbleController;
        bubble.Active = false;

        var start = Picture(root, "Start Bubble", null, 0f, 0.009f, 0.075f, 4);
        Tappable(start);
        start.Attach<AnimationMachine>().Definition = StartBubbleController;
        start.Active = false;

        // The download label, south of the pin: a plate with the percentage on it, facing the
        // top-down camera (turned like it), shown by POIDownloadProgress while a transfer runs.
        var label = root.NewChild(POIDownloadProgress.LabelName);
        label.Transform.LocalPosition = new Vector3(0, 0.01f, -0.042f);
        var plate = Picture(label, "Plate", PoiArt.Plate(), 0f, 0f, 0f, 5);
        plate.Transform.LocalScale = new Vector3(0.075f, 0.03f, 0.03f);
        var textObject = label.NewChild("Text");
        textObject.Transform.LocalPosition = new Vector3(0, 0.001f, 0);
        textObject.Transform.LocalAngles = new Vector3(90, 0, 0);
        textObject.Transform.LocalScale = new Vector3(0.01f);
        var text = textObject.Attach<WorldText>();
        text.FontSize = 2f;
        text.Color = Palette.Ink;
        label.Active = false;
        return root;
    }

    private static SceneObject Picture(SceneObject parent, string name, PixelTexture? texture, float size, float height, float north, int order)
    {
        var o = parent.NewChild(name);
        var renderer = o.Attach<ShapeRenderer>();
        renderer.Shape = PrimitiveShape.GroundQuad;
        renderer.Material = new Material(Shaders.Textured) { Name = name, Picture = texture, Tint = Color.White };
        renderer.DrawOrder = order;
        o.Transform.LocalPosition = new Vector3(0, height, north);
        o.Transform.LocalScale = new Vector3(size);
        return o;
    }

    /// <summary>A box over the picture, thin in height, so the ray straight down from the camera finds it.</summary>
    private static void Tappable(SceneObject o)
    {
        var box = o.Attach<HitBox>();
        box.Size = new Vector3(1f, 0.2f, 1f);
    }

    private static MachineDefinition BuildPin()
    {
        var c = new MachineDefinition("POI Pin").Flag("visible");
        c.State("Idle", new Clip("PinIdle", 0.01f).Curve("", AnimatedFloats.UniformScale, ValueCurve.Constant(PinSize)));
        c.State("Selected", new Clip("PinSelected", 0.15f).Curve("", AnimatedFloats.UniformScale, ValueCurve.EaseInOut(0, PinSize, 0.15f, SelectedPinSize)));
        c.State("Deselect", new Clip("PinDeselect", 0.15f).Curve("", AnimatedFloats.UniformScale, ValueCurve.EaseInOut(0, SelectedPinSize, 0.15f, PinSize)));
        c.EntryState = "Idle";
        c.GetState("Idle")!.To("Selected").When("visible");
        c.GetState("Deselect")!.To("Selected").When("visible");
        c.GetState("Selected")!.To("Deselect").When("visible", ConditionTest.IsClear);
        return c;
    }

    private static MachineDefinition BuildActivePin()
    {
        var c = new MachineDefinition("POI Active Pin").Flag("visible");
        c.State("Hidden", new Clip("ActivePinHidden", 0.01f).Curve("", AnimatedFloats.UniformScale, ValueCurve.Constant(0)));
        c.State("Show", new Clip("ActivePinShow", 0.25f).Curve("", AnimatedFloats.UniformScale, ValueCurve.EaseInOut(0, 0, 0.25f, ActivePinSize)));
        var pulse = new Clip("ActivePinPulse", 1.2f, loop: true).Curve("", AnimatedFloats.UniformScale, new ValueCurve(true,
            new CurveKey(0, ActivePinSize), new CurveKey(0.6f, ActivePinSize * 1.12f), new CurveKey(1.2f, ActivePinSize)));
        c.State("Pulse", pulse);
        c.EntryState = "Hidden";
        c.GetState("Hidden")!.To("Show").When("visible");
        c.GetState("Show")!.To("Pulse").WithExitTime(1f);
        c.GetState("Show")!.To("Hidden").When("visible", ConditionTest.IsClear);
        c.GetState("Pulse")!.To("Hidden").When("visible", ConditionTest.IsClear);
        return c;
    }

    private static MachineDefinition BuildBubble(string name, float size, bool fades)
    {
        var c = new MachineDefinition("POI " + name).Flag("visible");
        c.State("Hidden", new Clip(name + "Hidden", 0.01f)
            .Curve("", AnimatedFloats.UniformScale, ValueCurve.Constant(0))
            .Curve("", AnimatedFloats.MaterialAlpha, ValueCurve.Constant(1)));
        c.State("Show", new Clip(name + "Show", ShowSeconds)
            .Curve("", AnimatedFloats.UniformScale, new ValueCurve(true, new CurveKey(0, 0), new CurveKey(ShowSeconds * 0.7f, size * 1.08f), new CurveKey(ShowSeconds, size)))
            .Curve("", AnimatedFloats.MaterialAlpha, ValueCurve.Constant(1)));
        c.EntryState = "Hidden";
        c.GetState("Hidden")!.To("Show").When("visible");
        c.GetState("Show")!.To("Hidden").When("visible", ConditionTest.IsClear);
        if (fades)
        {
            // Faded to nothing: its scale goes to zero too, so the faded bubble takes no taps.
            c.Flag("fade");
            c.State("Fade", new Clip(name + "Fade", FadeSeconds)
                .Curve("", AnimatedFloats.MaterialAlpha, ValueCurve.EaseInOut(0, 1, FadeSeconds, 0))
                .Curve("", AnimatedFloats.UniformScale, ValueCurve.EaseInOut(0, size, FadeSeconds, 0)));
            c.AddFromAnyState("Fade").When("fade");
            c.GetState("Fade")!.To("Show").When("fade", ConditionTest.IsClear).When("visible");
        }

        return c;
    }
}
