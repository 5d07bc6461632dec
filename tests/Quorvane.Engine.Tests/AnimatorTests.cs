using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests;

public sealed class AnimatorTests
{
    private static MachineDefinition Popup(float closeLength = 0.5f, float blend = 0.1f)
    {
        var c = new MachineDefinition("popup").Flag("Close").Trigger("Poke");
        c.State("Open", new Clip("open", 0.2f).Curve("", "OpacityGroup.Opacity", ValueCurve.Linear(0, 0, 0.2f, 1)));
        c.State("Closing", new Clip("close", closeLength).Curve("", "OpacityGroup.Opacity", ValueCurve.Linear(0, 1, closeLength, 0)).Event(0.25f, "half"));
        c.State("Spin", new Clip("spin", 0.1f, loop: true).Event(0.05f, "tick"));
        c.GetState("Open")!.To("Closing").When("Close").Over(blend);
        c.AddFromAnyState("Spin").When("Poke");
        return c;
    }

    [Fact]
    public void During_a_transition_the_source_stays_current_and_time_grows_past_one()
    {
        using var t = new TestRuntime(frame: 0.05);
        var o = new SceneObject("popup");
        var group = o.Attach<OpacityGroup>();
        var a = o.Attach<AnimationMachine>();
        a.Definition = Popup();
        t.Step(8);
        var open = a.CurrentState();
        Assert.True(open.Is("Open"));
        Assert.True(open.NormalizedTime > 1.5f, "a clip that does not loop keeps counting past 1");

        a.SetFlag("Close", true);
        t.Step();
        Assert.True(a.IsTransitioning());
        Assert.True(a.CurrentState().Is("Open"));
        Assert.True(a.NextState().Is("Closing"));
        t.Step(2);
        Assert.False(a.IsTransitioning());
        Assert.True(a.CurrentState().Is("Closing"));
        t.Step(20);
        Assert.True(a.CurrentState().NormalizedTime >= 1f);
        Assert.Equal(0f, group.Opacity, 3);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_events_fire_on_every_loop()
    {
        using var t = new TestRuntime(frame: 0.01);
        var o = new SceneObject("o");
        var a = o.Attach<AnimationMachine>();
        a.Definition = Popup();
        var ticks = 0;
        a.AddEventHandler("tick", () => ticks++);
        a.Trigger("Poke");
        t.Step();
        Assert.True(a.CurrentState().Is("Spin"));
        Assert.False(a.IsTriggerPending("Poke"));
        t.Step(37);
        Assert.Equal(4, ticks); // at 0.05, 0.15, 0.25, 0.35 s into the looping state
    }

    [Fact]
    public void Activating_the_object_restarts_from_the_entry_state_with_default_parameters()
    {
        using var t = new TestRuntime(frame: 0.05);
        var o = new SceneObject("o");
        var a = o.Attach<AnimationMachine>();
        a.Definition = Popup(blend: 0);
        a.SetFlag("Close", true);
        t.Step(3);
        Assert.True(a.CurrentState().Is("Closing"));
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
        var root = new SceneObject("root");
        var child = new SceneObject("Panel", root);
        var group = child.Attach<OpacityGroup>();
        var c = new MachineDefinition("c");
        c.State("Idle");
        c.State("Fade", new Clip("fade", 1f).Curve("Panel", "OpacityGroup.Opacity", ValueCurve.Linear(0, 1, 1, 0)));
        var a = root.Attach<AnimationMachine>();
        a.Definition = c;
        a.JumpTo("Fade", 0.5f);
        Assert.Equal(0.5f, group.Opacity, 3);
        t.Step(2);
        Assert.Equal(0.3f, group.Opacity, 3);
    }
}
