using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Animation;

namespace Quorvane.App.Scenes;

/// <summary>
/// The authored movements of the off-site texts, played on the text animator's object (whose
/// origin is the top of the text area). Every movement ends with "NextText", so the texts go on
/// for as long as the scene lives; the single-text movements ("Scaling Up", "Spin") run four passes,
/// one per text of the group, each ending with "OnAnimationEnd".
/// </summary>
internal static class OffsiteAnimations
{
    public const string NextTextEvent = "NextText";
    public const string TextPassEndEvent = "OnAnimationEnd";

    /// <summary>Height of the text area (and of the window between the rising text's masks), in metres.</summary>
    public const float AreaHeight = 3.4f;

    /// <summary>How far "Rise" lifts the text: from just below the window until its longest text has left it.</summary>
    public const float RiseTravel = AreaHeight + 5.0f;

    /// <summary>Where the single-text movements hold their text: low in the area, near the water.</summary>
    public const float SingleTextY = -AreaHeight * 0.75f;

    public const float RiseSeconds = 20f;
    public const float PassSeconds = 4f;
    public const float TwistSeconds = 14f;

    private static readonly string[] Slots = ["TextSlot0", "TextSlot1", "TextSlot2", "TextSlot3"];
    private static readonly string[] ReflectionSlots = ["ReflectionSlot0", "ReflectionSlot1", "ReflectionSlot2", "ReflectionSlot3"];

    static OffsiteAnimations()
    {
        Controller = Build();
    }

    public static MachineDefinition Controller { get; }

    /// <summary>Seconds of each movement's animation, by movement number.</summary>
    public static float Length(int movement) => movement switch
    {
        0 => RiseSeconds,
        1 or 3 => PassSeconds * TextManager.TRUISMS_PER_GROUP,
        _ => TwistSeconds,
    };

    private static MachineDefinition Build()
    {
        var c = new MachineDefinition("OffsiteTexts");
        c.State("Idle");
        c.State("Rise", Rise());
        c.State("Scaling Up", ScalingUp());
        c.State("Mirror Twist", MirrorTwist());
        c.State("Spin", Spin());
        c.EntryState = "Idle";
        return c;
    }

    // The whole group rises through the window between the masks, like a slow credit roll.
    private static Clip Rise()
    {
        var clip = new Clip("Rise", RiseSeconds);
        var y = ValueCurve.Linear(0, -AreaHeight, RiseSeconds, RiseTravel - AreaHeight);
        clip.Curve(Slots[0], AnimatedFloats.LocalPositionY, y);
        clip.Curve(ReflectionSlots[0], AnimatedFloats.LocalPositionY, y);
        foreach (var slot in new[] { Slots[0], ReflectionSlots[0] })
        {
            clip.Curve(slot, AnimatedFloats.LocalPositionX, ValueCurve.Constant(0));
            clip.Curve(slot, AnimatedFloats.UniformScale, ValueCurve.Constant(1));
            clip.Curve(slot, AnimatedFloats.LocalAngleZ, ValueCurve.Constant(0));
        }

        return clip.Event(RiseSeconds, NextTextEvent);
    }

    // Each text of the group in turn grows from small to large in the middle of the area, fading in and out.
    private static Clip ScalingUp()
    {
        var length = PassSeconds * TextManager.TRUISMS_PER_GROUP;
        var clip = new Clip("Scaling Up", length);
        var scale = new List<CurveKey>();
        var opacity = new List<CurveKey>();
        for (var pass = 0; pass < TextManager.TRUISMS_PER_GROUP; pass++)
        {
            var t = pass * PassSeconds;
            scale.Add(new CurveKey(t, 0.3f));
            scale.Add(new CurveKey(t + PassSeconds - 0.001f, 1.1f));
            opacity.AddRange(PassFade(t));
            clip.Event(t + PassSeconds, TextPassEndEvent);
        }

        var scaleCurve = new ValueCurve(false, [.. scale]);
        foreach (var slot in new[] { Slots[0], ReflectionSlots[0] })
        {
            clip.Curve(slot, AnimatedFloats.UniformScale, scaleCurve);
            clip.Curve(slot, AnimatedFloats.LocalPositionX, ValueCurve.Constant(0));
            clip.Curve(slot, AnimatedFloats.LocalPositionY, ValueCurve.Constant(SingleTextY));
            clip.Curve(slot, AnimatedFloats.LocalAngleZ, ValueCurve.Constant(0));
        }

        clip.Curve("", TextManager.TextOpacityProperty, new ValueCurve(false, [.. opacity]));
        return clip.Event(length, NextTextEvent);
    }

    // The four texts stacked; each turns once about the vertical axis, one after another, while the stack breathes.
    private static Clip MirrorTwist()
    {
        var clip = new Clip("Mirror Twist", TwistSeconds);
        clip.Curve("", TextManager.TextOpacityProperty, new ValueCurve(true, new CurveKey(0, 0), new CurveKey(1.2f, 1), new CurveKey(TwistSeconds - 1.2f, 1), new CurveKey(TwistSeconds, 0)));
        clip.Curve("", TextManager.TextScalingProperty, new ValueCurve(true, new CurveKey(0, 0.92f), new CurveKey(TwistSeconds / 2f, 1.04f), new CurveKey(TwistSeconds, 0.96f)));
        clip.Curve(Slots[0], AnimatedFloats.LocalPositionX, ValueCurve.Constant(0));
        clip.Curve(Slots[0], AnimatedFloats.LocalPositionY, ValueCurve.Constant(0));
        clip.Curve(ReflectionSlots[0], AnimatedFloats.LocalPositionX, ValueCurve.Constant(0));
        clip.Curve(ReflectionSlots[0], AnimatedFloats.LocalPositionY, ValueCurve.Constant(0));
        for (var k = 0; k < Slots.Length; k++)
        {
            var start = 1.5f + (k * 1.6f);
            clip.Curve(Slots[k], AnimatedFloats.LocalAngleY, new ValueCurve(true, new CurveKey(0, 0), new CurveKey(start, 0), new CurveKey(start + 5f, 360f), new CurveKey(TwistSeconds, 360f)));
        }

        return clip.Event(TwistSeconds, NextTextEvent);
    }

    // Each text of the group in turn makes one full turn about the viewing axis, fading in and out.
    private static Clip Spin()
    {
        var length = PassSeconds * TextManager.TRUISMS_PER_GROUP;
        var clip = new Clip("Spin", length);
        var angle = new List<CurveKey>();
        var opacity = new List<CurveKey>();
        for (var pass = 0; pass < TextManager.TRUISMS_PER_GROUP; pass++)
        {
            var t = pass * PassSeconds;
            angle.Add(new CurveKey(t, 0f));
            angle.Add(new CurveKey(t + PassSeconds - 0.001f, 359.9f));
            opacity.AddRange(PassFade(t));
            clip.Event(t + PassSeconds, TextPassEndEvent);
        }

        clip.Curve(Slots[0], AnimatedFloats.LocalAngleZ, new ValueCurve(false, [.. angle]));
        clip.Curve(Slots[0], AnimatedFloats.UniformScale, ValueCurve.Constant(1));
        clip.Curve(Slots[0], AnimatedFloats.LocalPositionX, ValueCurve.Constant(0));
        clip.Curve(Slots[0], AnimatedFloats.LocalPositionY, ValueCurve.Constant(SingleTextY));
        clip.Curve(ReflectionSlots[0], AnimatedFloats.UniformScale, ValueCurve.Constant(1));
        clip.Curve(ReflectionSlots[0], AnimatedFloats.LocalPositionX, ValueCurve.Constant(0));
        clip.Curve(ReflectionSlots[0], AnimatedFloats.LocalPositionY, ValueCurve.Constant(SingleTextY));
        clip.Curve("", TextManager.TextOpacityProperty, new ValueCurve(false, [.. opacity]));
        return clip.Event(length, NextTextEvent);
    }

    private static CurveKey[] PassFade(float t) =>
    [
        new(t, 0f),
        new(t + 0.7f, 1f),
        new(t + PassSeconds - 0.7f, 1f),
        new(t + PassSeconds - 0.001f, 0f),
    ];
}
