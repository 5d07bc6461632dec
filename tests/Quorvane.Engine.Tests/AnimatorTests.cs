/*
 * Drives animation machines frame by frame and reads back their states, parameters, events and the
 * properties their curves write. The state tests mostly share the Popup definition and choose a
 * frame length that makes clip and blend times whole numbers of steps. The later tests go below
 * the machine, setting AnimatedFloats entries straight on an object to see which member each one
 * changes.
 */
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests;

public sealed class AnimatorTests
{
    /// <summary>
    /// Builds the shared definition: Open fades in over 0.2 s and leaves for Closing when the Close
    /// flag is set, blending for the given seconds, while the Poke trigger leads to Spin from any
    /// state. Open is added first and is the state a machine starts in.
    /// </summary>
    private static MachineDefinition Popup(float closeLength = 0.5f, float blend = 0.1f)
    {
        var c = new MachineDefinition("popup").Flag("Close").Trigger("Poke");
        c.State("Open", new Clip("open", 0.2f).Curve("", AnimatedFloats.GroupOpacity, ValueCurve.Linear(0, 0, 0.2f, 1)));
        c.State("Closing", new Clip("close", closeLength).Curve("", AnimatedFloats.GroupOpacity, ValueCurve.Linear(0, 1, closeLength, 0)).Event(0.25f, "half"));
        c.State("Spin", new Clip("spin", 0.1f, loop: true).Event(0.05f, "tick"));
        c.GetState("Open")!.To("Closing").When("Close").Over(blend);
        c.AddFromAnyState("Spin").When("Poke");
        return c;
    }

    [Fact]
    public void During_a_transition_the_source_stays_current_and_time_grows_past_one()
    {
        using var t = new TestRuntime(frame: 0.05);
        var o = t.NewObject("popup");
        var group = o.Attach<OpacityGroup>();
        var a = o.Attach<AnimationMachine>();
        a.Definition = Popup();
        t.Step(8);
        var open = a.CurrentState();
        Assert.True(open.Is("Open"));
        // Eight frames of 0.05 s are 0.4 s, about twice the 0.2 s clip, so a time clamped at 1
        // would fail here.
        Assert.True(open.NormalizedTime > 1.5f, "a clip that does not loop keeps counting past 1");

        a.SetFlag("Close", true);
        // The blend lasts 0.1 s, two frames. After one step both states are visible, the old one
        // as current and the new one as next; two more steps are enough to finish it.
        t.Step();
        Assert.True(a.IsTransitioning());
        Assert.True(a.CurrentState().Is("Open"));
        Assert.True(a.NextState().Is("Closing"));
        t.Step(2);
        Assert.False(a.IsTransitioning());
        Assert.True(a.CurrentState().Is("Closing"));
        // A further second runs well past the 0.5 s closing clip, and the opacity must rest on the
        // curve's last value, 0.
        t.Step(20);
        Assert.True(a.CurrentState().NormalizedTime >= 1f);
        Assert.Equal(0f, group.Opacity, 3);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_events_fire_on_every_loop()
    {
        using var t = new TestRuntime(frame: 0.01);
        var o = t.NewObject("o");
        var a = o.Attach<AnimationMachine>();
        a.Definition = Popup();
        var ticks = 0;
        a.AddEventHandler("tick", () => ticks++);
        a.Trigger("Poke");
        t.Step();
        Assert.True(a.CurrentState().Is("Spin"));
        // Were the trigger still pending, the transition from any state could fire again and
        // restart Spin, which would spoil the tick count below.
        Assert.False(a.IsTriggerPending("Poke"));
        t.Step(37);
        Assert.Equal(4, ticks); // at 0.05, 0.15, 0.25, 0.35 s into the looping state
    }

    [Fact]
    public void Activating_the_object_restarts_from_the_entry_state_with_default_parameters()
    {
        using var t = new TestRuntime(frame: 0.05);
        var o = t.NewObject("o");
        var a = o.Attach<AnimationMachine>();
        // With no blend the machine is fully in Closing after a few frames, so the reset below
        // starts from a settled state.
        a.Definition = Popup(blend: 0);
        a.SetFlag("Close", true);
        t.Step(3);
        Assert.True(a.CurrentState().Is("Closing"));
        // No step follows the toggle: reactivation itself must put the machine back at the start
        // of Open. The flag has to fall back too, or the next frame would lead straight to Closing
        // again.
        o.Active = false;
        o.Active = true;
        Assert.True(a.CurrentState().Is("Open"));
        Assert.False(a.GetFlag("Close"));
        Assert.Equal(0f, a.CurrentState().NormalizedTime);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_curves_drive_registered_properties_on_children()
    {
        using var t = new TestRuntime(frame: 0.1);
        var root = t.NewObject("root");
        var child = root.NewChild("Panel");
        var group = child.Attach<OpacityGroup>();
        var c = new MachineDefinition("c");
        // The first state added is the entry state, so Fade is reached by the jump alone.
        c.State("Idle");
        c.State("Fade", new Clip("fade", 1f).Curve("Panel", AnimatedFloats.GroupOpacity, ValueCurve.Linear(0, 1, 1, 0)));
        var a = root.Attach<AnimationMachine>();
        a.Definition = c;
        // The second argument is normalized time. Halfway along a curve from 1 to 0 gives 0.5, and
        // it is written at once, before any frame runs.
        a.JumpTo("Fade", 0.5f);
        Assert.Equal(0.5f, group.Opacity, 3);
        // Two frames of 0.1 s move the 1 s clip from 0.5 to 0.7, which leaves an opacity of 0.3.
        t.Step(2);
        Assert.Equal(0.3f, group.Opacity, 3);
    }

    /// <summary>
    /// Rows of field name, value to write and expected text, whose first word selects what the test
    /// reads back. On/off properties are also fed floats: 0.4 and 0.2 must count as off and 0.6 as
    /// on. Vector rows print their neighbours too, so a write to the wrong axis shows.
    /// </summary>
    public static TheoryData<string, float, string> EngineProperties => new()
    {
        { nameof(AnimatedFloats.LocalPositionY), 2.5f, "position <0, 2.5, 0>" },
        { nameof(AnimatedFloats.UniformScale), 0.5f, "scale <0.5, 0.5, 0.5>" },
        { nameof(AnimatedFloats.LocalScaleZ), 3f, "scale <1, 1, 3>" },
        { nameof(AnimatedFloats.LocalAngleY), 90f, "angles <0, 90, 0>" },
        { nameof(AnimatedFloats.Active), 0.4f, "inactive" },
        { nameof(AnimatedFloats.GroupOpacity), 0.25f, "opacity 0.25" },
        { nameof(AnimatedFloats.GroupTappable), 0.6f, "tappable" },
        { nameof(AnimatedFloats.GroupBlocksPointer), 0.2f, "lets the pointer through" },
        { nameof(AnimatedFloats.AnchoredY), -40f, "anchored <0, -40>" },
        { nameof(AnimatedFloats.SizeOffsetX), 12f, "size offset <12, 100>" },
    };

    [Theory]
    [MemberData(nameof(EngineProperties))]
    public void Each_engine_property_writes_its_own_member(string key, float value, string expected)
    {
        using var t = new TestRuntime();
        var o = t.NewObject("o");
        var group = o.Attach<OpacityGroup>();
        // Starts switched off, so that the row expecting "tappable" proves a write and not a
        // starting value.
        group.Tappable = false;
        var rect = o.Attach<LayoutRect>();
        // The rows carry names, and reflection turns a name into the static field's value; a
        // misspelt one would fail here.
        var property = (AnimatedFloat)typeof(AnimatedFloats).GetField(key)!.GetValue(null)!;
        property.Set(o, value);
        var tr = o.Transform;
        var seen = expected.Split(' ')[0] switch
        {
            "position" => $"position <{tr.LocalPosition.X}, {tr.LocalPosition.Y}, {tr.LocalPosition.Z}>",
            "scale" => $"scale <{tr.LocalScale.X}, {tr.LocalScale.Y}, {tr.LocalScale.Z}>",
            "angles" => $"angles <{tr.LocalAngles.X}, {tr.LocalAngles.Y}, {tr.LocalAngles.Z}>",
            "inactive" => o.Active ? "active" : "inactive",
            "opacity" => $"opacity {group.Opacity}",
            "tappable" => group.Tappable ? "tappable" : "not tappable",
            "lets" => group.BlocksPointer ? "blocks the pointer" : "lets the pointer through",
            "anchored" => $"anchored <{rect.AnchoredPosition.X}, {rect.AnchoredPosition.Y}>",
            _ => $"size offset <{rect.SizeOffset.X}, {rect.SizeOffset.Y}>",
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_engine_table_holds_every_property_once_and_a_missing_component_is_left_alone()
    {
        // Reflection collects the declared fields, and the sequence comparison covers order as
        // well as content. A property added without an entry in All, or listed out of declaration
        // order, fails the test.
        var fields = typeof(AnimatedFloats).GetFields().Where(f => f.FieldType == typeof(AnimatedFloat)).Select(f => (AnimatedFloat)f.GetValue(null)!).ToList();
        Assert.Equal(fields, AnimatedFloats.All);
        Assert.Equal(fields.Count, fields.Select(f => f.Name).Distinct().Count());

        using var t = new TestRuntime();
        var bare = t.NewObject("bare");
        // Neither object component exists, so the writes must pass quietly and must not attach
        // one.
        AnimatedFloats.GroupOpacity.Set(bare, 0.5f);
        AnimatedFloats.MaterialAlpha.Set(bare, 0.5f);
        Assert.Null(bare.Find<OpacityGroup>());
    }
}
