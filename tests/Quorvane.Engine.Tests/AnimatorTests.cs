using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests;

public sealed class AnimatorTests
{
    private static AnimatorController Popup(float closeLength = 0.5f, float blend = 0.1f)
    {
        var c = new AnimatorController("popup").Bool("Close").Trigger("Poke");
        c.State("Open", new AnimationClip("open", 0.2f).Curve("", "CanvasGroup.alpha", AnimationCurve.Linear(0, 0, 0.2f, 1)));
        c.State("Closing", new AnimationClip("close", closeLength).Curve("", "CanvasGroup.alpha", AnimationCurve.Linear(0, 1, closeLength, 0)).Event(0.25f, "half"));
        c.State("Spin", new AnimationClip("spin", 0.1f, loop: true).Event(0.05f, "tick"));
        c.GetState("Open")!.To("Closing").When("Close").Over(blend);
        c.FromAnyState("Spin").When("Poke");
        return c;
    }

    [Fact]
    public void During_a_transition_the_source_stays_current_and_time_grows_past_one()
    {
        using var t = new TestRuntime(frame: 0.05);
        var o = new SceneObject("popup");
        var group = o.AddComponent<CanvasGroup>();
        var a = o.AddComponent<Animator>();
        a.Controller = Popup();
        t.Step(8);
        var open = a.GetCurrentState(0);
        Assert.True(open.IsName("Open"));
        Assert.True(open.NormalizedTime > 1.5f, "a clip that does not loop keeps counting past 1");

        a.SetBool("Close", true);
        t.Step();
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentState(0).IsName("Open"));
        Assert.True(a.GetNextState(0).IsName("Closing"));
        t.Step(2);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentState(0).IsName("Closing"));
        t.Step(20);
        Assert.True(a.GetCurrentState(0).NormalizedTime >= 1f);
        Assert.Equal(0f, group.Alpha, 3);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_events_fire_on_every_loop()
    {
        using var t = new TestRuntime(frame: 0.01);
        var o = new SceneObject("o");
        var a = o.AddComponent<Animator>();
        a.Controller = Popup();
        var ticks = 0;
        a.AddEventHandler("tick", () => ticks++);
        a.SetTrigger("Poke");
        t.Step();
        Assert.True(a.GetCurrentState(0).IsName("Spin"));
        Assert.False(a.IsTriggerSet("Poke"));
        t.Step(37);
        Assert.Equal(4, ticks); // at 0.05, 0.15, 0.25, 0.35 s into the looping state
    }

    [Fact]
    public void Activating_the_object_restarts_from_the_entry_state_with_default_parameters()
    {
        using var t = new TestRuntime(frame: 0.05);
        var o = new SceneObject("o");
        var a = o.AddComponent<Animator>();
        a.Controller = Popup(blend: 0);
        a.SetBool("Close", true);
        t.Step(3);
        Assert.True(a.GetCurrentState(0).IsName("Closing"));
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(a.GetCurrentState(0).IsName("Open"));
        Assert.False(a.GetBool("Close"));
        Assert.Equal(0f, a.GetCurrentState(0).NormalizedTime);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_curves_drive_registered_properties_on_children()
    {
        using var t = new TestRuntime(frame: 0.1);
        var root = new SceneObject("root");
        var child = new SceneObject("Panel", root);
        var group = child.AddComponent<CanvasGroup>();
        var c = new AnimatorController("c");
        c.State("Idle");
        c.State("Fade", new AnimationClip("fade", 1f).Curve("Panel", "CanvasGroup.alpha", AnimationCurve.Linear(0, 1, 1, 0)));
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        a.Play("Fade", 0, 0.5f);
        Assert.Equal(0.5f, group.Alpha, 3);
        t.Step(2);
        Assert.Equal(0.3f, group.Alpha, 3);
    }
}
