/*
 * Pins down when a component's lifecycle calls run: within a frame, on activation and enabling,
 * and on destruction. The tests attach Probe components that share the runtime's trace list, act
 * on the runtime, step it, and compare the recorded names in exact order. Several clear the trace
 * in between, so that the expected list covers just the action under test. Two small components
 * complete the set, one that throws in OnFrame and one that runs a sequence.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;

namespace Quorvane.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Frame_runs_start_updates_sequences_and_late_updates_in_order()
    {
        using var t = new TestRuntime();
        var o = t.NewObject("o");
        var p = o.Attach<Probe>();
        p.Trace = t.Trace;
        var seq = o.Attach<SequenceHost>();
        seq.Trace = t.Trace;
        t.Trace.Clear();
        seq.Begin();
        t.Step();
        t.Step();

        // The sequence's opening part comes ahead of the first-frame calls. It resumes in the
        // first step, between OnFrame and OnFrameSettled; the second step shows that OnFirstFrame
        // does not come back.
        Assert.Equal(
            ["seq.first", "p.OnFirstFrame", "p.OnFrame", "seq.resumed", "p.OnFrameSettled", "p.OnFrame", "p.OnFrameSettled"],
            t.Trace);
    }

    [Fact]
    public void A_component_stops_being_alive_when_it_or_its_object_is_asked_to_go()
    {
        using var t = new TestRuntime();
        var kept = t.NewObject("kept").Attach<Probe>();
        var removed = t.NewObject("removed").Attach<Probe>();
        var parent = t.NewObject("parent");
        var child = parent.NewChild("child").Attach<Probe>();
        t.Step();
        Assert.True(kept.Exists && removed.Exists && child.Exists);

        // Destroy marks its target and leaves the removal to the next frame. Exists turns false at
        // once, for children of a marked object too, while IsRemoved stays false until the step
        // has run.
        t.Runtime.Destroy(removed);
        t.Runtime.Destroy(parent);
        Assert.False(removed.Exists, "asked to go: no longer alive, though it goes at the next frame");
        Assert.False(child.Exists, "its object's parent is asked to go");
        Assert.False(removed.IsRemoved);
        t.Step();
        Assert.True(removed.IsRemoved);
        Assert.True(kept.Exists);
    }

    [Fact]
    public void Destroying_immediately_runs_the_ending_calls_now_for_the_whole_subtree()
    {
        using var t = new TestRuntime();
        var parent = t.NewObject("parent");
        var p = parent.NewChild("child").Attach<Probe>();
        p.Trace = t.Trace;
        t.Step();
        t.Trace.Clear();

        // The ending calls reach the child's component before this returns. The later step must
        // add nothing, which shows that they do not run a second time.
        t.Runtime.DestroyAtOnce(parent);

        Assert.Equal(["p.OnDeactivated", "p.OnDestroyed"], t.Trace);
        Assert.True(parent.IsDestroyed);
        Assert.False(p.Exists);
        t.Step();
        Assert.Equal(["p.OnDeactivated", "p.OnDestroyed"], t.Trace);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_awake_waits_for_activation()
    {
        using var t = new TestRuntime();
        var parent = t.NewObject("parent");
        parent.Active = false;
        var child = parent.NewChild("child");
        // Under an inactive parent even OnCreated is held back, so the trace set on the next line
        // catches the whole life from its first call.
        var p = child.Attach<Probe>();
        p.Trace = t.Trace;
        t.Step(2);
        Assert.Empty(t.Trace);

        // Switching the parent on runs OnCreated and OnActivated immediately, without a step; the
        // first-frame call still waits for the next frame.
        parent.Active = true;
        Assert.Equal(["p.OnCreated", "p.OnActivated"], t.Trace);
        t.Step(2);
        Assert.Equal(["p.OnCreated", "p.OnActivated", "p.OnFirstFrame", "p.OnFrame", "p.OnFrameSettled", "p.OnFrame", "p.OnFrameSettled"], t.Trace);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_no_start_until_enabled()
    {
        using var t = new TestRuntime();
        var o = t.NewObject("o");
        var p = o.Attach<Probe>();
        // On an active object Attach has already run OnCreated and OnActivated by now, so neither
        // reaches the trace.
        p.Trace = t.Trace;
        p.Enabled = false;
        Assert.Equal(["p.OnDeactivated"], t.Trace);
        t.Trace.Clear();
        t.Step();
        Assert.Empty(t.Trace);

        p.Enabled = true;
        t.Step();
        Assert.Equal(["p.OnActivated", "p.OnFirstFrame", "p.OnFrame", "p.OnFrameSettled"], t.Trace);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_next_frame_and_runs_disable_then_destroy()
    {
        using var t = new TestRuntime();
        var o = t.NewObject("o");
        var p = o.Attach<Probe>();
        p.Trace = t.Trace;
        t.Step();
        t.Trace.Clear();

        t.Runtime.Destroy(o);
        Assert.False(o.IsDestroyed);
        // Until the next frame the object is still found by name, so a lookup can return something
        // already due to go.
        Assert.Equal(o, t.Runtime.Scenes.FindObject("o"));
        t.Step();
        Assert.True(o.IsDestroyed);
        Assert.Equal(["p.OnDeactivated", "p.OnDestroyed"], t.Trace);
        Assert.Null(t.Runtime.Scenes.FindObject("o"));
    }

    [Fact]
    public void Removing_one_component_leaves_the_object_and_its_other_components()
    {
        using var t = new TestRuntime();
        var o = t.NewObject("o");
        var a = o.Attach<Probe>();
        var b = o.Attach<Probe>();
        a.Label = "a";
        b.Label = "b";
        a.Trace = t.Trace;
        b.Trace = t.Trace;
        t.Step();
        t.Runtime.Destroy(a);
        // Cleared after the request, so what follows was recorded during the step: the ending
        // calls of one component come before the updates of the other.
        t.Trace.Clear();
        t.Step();

        Assert.Equal(["a.OnDeactivated", "a.OnDestroyed", "b.OnFrame", "b.OnFrameSettled"], t.Trace);
        Assert.Same(b, o.Find<Probe>());
        Assert.Single(o.Components);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        // Made before the good object, so the frame has to get past the exception to reach the
        // probe.
        t.NewObject("bad").Attach<Thrower>();
        var p = t.NewObject("good").Attach<Probe>();
        p.Trace = t.Trace;
        t.Step();
        Assert.Contains("p.OnFrame", t.Trace);
        // The log line names the exception type, the component, the method and the object, which
        // is enough to find the culprit.
        Assert.Contains(t.Runtime.Log.Lines(), l => l.Contains("InvalidOperationException in Thrower.OnFrame on 'bad'", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    internal sealed class SequenceHost : Component
    {
        public List<string>? Trace { get; set; }

        /// <summary>
        /// Trace must be set before this is called, because the sequence body writes to it without
        /// a null check.
        /// </summary>
        public void Begin() => StartSequence(Run());

        private IEnumerator<object?> Run()
        {
            Trace!.Add("seq.first");
            yield return null;
            Trace!.Add("seq.resumed");
        }
    }
}
