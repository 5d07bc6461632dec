using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;

namespace Quorvane.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Frame_runs_start_updates_sequences_and_late_updates_in_order()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        p.Trace = t.Trace;
        var seq = o.AddComponent<SequenceHost>();
        seq.Trace = t.Trace;
        t.Trace.Clear();
        seq.Begin();
        t.Step();
        t.Step();

        Assert.Equal(
            ["seq.first", "p.Start", "p.Update", "seq.resumed", "p.AfterUpdate", "p.Update", "p.AfterUpdate"],
            t.Trace);
    }

    [Fact]
    public void A_component_stops_being_alive_when_it_or_its_object_is_asked_to_go()
    {
        using var t = new TestRuntime();
        var kept = new SceneObject("kept").AddComponent<Probe>();
        var removed = new SceneObject("removed").AddComponent<Probe>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent).AddComponent<Probe>();
        t.Step();
        Assert.True(kept.IsAlive && removed.IsAlive && child.IsAlive);

        t.Runtime.Destroy(removed);
        t.Runtime.Destroy(parent);
        Assert.False(removed.IsAlive, "asked to go: no longer alive, though it goes at the next frame");
        Assert.False(child.IsAlive, "its object's parent is asked to go");
        Assert.False(removed.IsRemoved);
        t.Step();
        Assert.True(removed.IsRemoved);
        Assert.True(kept.IsAlive);
    }

    [Fact]
    public void Destroying_immediately_runs_the_ending_calls_now_for_the_whole_subtree()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        var p = new SceneObject("child", parent).AddComponent<Probe>();
        p.Trace = t.Trace;
        t.Step();
        t.Trace.Clear();

        t.Runtime.DestroyImmediately(parent);

        Assert.Equal(["p.OnDisable", "p.OnDestroy"], t.Trace);
        Assert.True(parent.IsDestroyed);
        Assert.False(p.IsAlive);
        t.Step();
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], t.Trace);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_awake_waits_for_activation()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        var p = child.AddComponent<Probe>();
        p.Trace = t.Trace;
        t.Step(2);
        Assert.Empty(t.Trace);

        parent.SetActive(true);
        Assert.Equal(["p.OnCreated", "p.OnEnable"], t.Trace);
        t.Step(2);
        Assert.Equal(["p.OnCreated", "p.OnEnable", "p.Start", "p.Update", "p.AfterUpdate", "p.Update", "p.AfterUpdate"], t.Trace);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_no_start_until_enabled()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        p.Trace = t.Trace;
        p.Enabled = false;
        Assert.Equal(["p.OnDisable"], t.Trace);
        t.Trace.Clear();
        t.Step();
        Assert.Empty(t.Trace);

        p.Enabled = true;
        t.Step();
        Assert.Equal(["p.OnEnable", "p.Start", "p.Update", "p.AfterUpdate"], t.Trace);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_next_frame_and_runs_disable_then_destroy()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        p.Trace = t.Trace;
        t.Step();
        t.Trace.Clear();

        t.Runtime.Destroy(o);
        Assert.False(o.IsDestroyed);
        Assert.Equal(o, t.Runtime.SceneManager.FindActive("o"));
        t.Step();
        Assert.True(o.IsDestroyed);
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], t.Trace);
        Assert.Null(t.Runtime.SceneManager.FindActive("o"));
    }

    [Fact]
    public void Removing_one_component_leaves_the_object_and_its_other_components()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        var a = o.AddComponent<Probe>();
        var b = o.AddComponent<Probe>();
        a.Label = "a";
        b.Label = "b";
        a.Trace = t.Trace;
        b.Trace = t.Trace;
        t.Step();
        t.Runtime.Destroy(a);
        t.Trace.Clear();
        t.Step();

        Assert.Equal(["a.OnDisable", "a.OnDestroy", "b.Update", "b.AfterUpdate"], t.Trace);
        Assert.Same(b, o.GetComponent<Probe>());
        Assert.Single(o.Components);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        new SceneObject("bad").AddComponent<Thrower>();
        var p = new SceneObject("good").AddComponent<Probe>();
        p.Trace = t.Trace;
        t.Step();
        Assert.Contains("p.Update", t.Trace);
        Assert.Contains(t.Runtime.Log.Lines(), l => l.Contains("InvalidOperationException in Thrower.Update on 'bad'", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    internal sealed class SequenceHost : Component
    {
        public List<string>? Trace { get; set; }

        public void Begin() => StartSequence(Run());

        private IEnumerator<object?> Run()
        {
            Trace!.Add("seq.first");
            yield return null;
            Trace!.Add("seq.resumed");
        }
    }
}
