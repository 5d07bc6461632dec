/*
 * Checks how a component's sequences, iterators that the runtime resumes frame by frame, start,
 * wait, end and fail. Each test builds its own TestRuntime, attaches the nested Host component and
 * drives time by hand, since the manual clock moves only when Step is called. Starting a sequence
 * already runs it to its first yield, before any frame has passed, and the expected counts and
 * frame numbers rest on that.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;

namespace Quorvane.Engine.Tests;

public sealed class SequenceTests
{
    [Fact]
    public void Scaled_wait_resumes_on_the_frame_its_time_is_reached_and_follows_the_time_scale()
    {
        using var t = new TestRuntime(frame: 0.01);
        var host = t.NewObject("o").Attach<Host>();
        // 0.05f widened to double is about 0.0500000007, just over five frames of 0.01, yet the
        // wait must come due on the fifth frame and not the sixth.
        host.Begin(Waiter(host, Wait.Seconds(0.05f)));
        t.Step(4);
        Assert.Empty(host.Marks);
        t.Step();
        Assert.Equal([0.05], host.Marks.Select(m => Math.Round(m, 6)));

        host.Marks.Clear();
        // At half scale a frame adds 0.005 of scaled time, so the same wait takes ten frames
        // instead of five.
        t.Runtime.Clocks.TimeScale = 0.5f;
        host.Begin(Waiter(host, Wait.Seconds(0.05f)));
        t.Step(9);
        Assert.Empty(host.Marks);
        t.Step();
        Assert.Single(host.Marks);
    }

    [Fact]
    public void Realtime_wait_counts_real_time_even_when_scaled_time_stands_still()
    {
        using var t = new TestRuntime(frame: 0.25);
        t.Runtime.Clocks.TimeScale = 0f;
        var host = t.NewObject("o").Attach<Host>();
        host.Begin(Waiter(host, Wait.Realtime(1)));
        // Three frames make 0.75 s of real time; the fourth reaches 1 s while scaled time has not
        // moved.
        t.Step(3);
        Assert.Empty(host.Marks);
        t.Step();
        Assert.Single(host.Marks);
    }

    [Fact]
    public void Until_waits_end_of_frame_and_nested_routines()
    {
        using var t = new TestRuntime();
        var host = t.NewObject("o").Attach<Host>();
        var flag = false;
        var log = new List<string>();
        IEnumerator<object?> Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }

        IEnumerator<object?> Outer()
        {
            yield return Wait.Until(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("after inner");
            yield return Wait.EndOfFrame;
            log.Add("end of frame " + t.Runtime.Clocks.FrameNumber);
        }

        host.Begin(Outer());
        t.Step(3);
        Assert.Empty(log);
        flag = true;
        // The nested routine starts in the same frame in which the condition is found true, so one
        // step logs both entries.
        t.Step();
        Assert.Equal(["flag", "inner"], log);
        // Frame 5 ends Inner, resumes Outer and reaches the end-of-frame wait, with no extra frame
        // spent between them.
        t.Step();
        Assert.Equal(["flag", "inner", "inner done", "after inner", "end of frame 5"], log);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_ends_its_sequences_but_disabling_the_component_does_not()
    {
        using var t = new TestRuntime();
        var host = t.NewObject("o").Attach<Host>();
        var ticks = 0;
        IEnumerator<object?> Counter()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var seq = host.Begin(Counter());
        t.Step(2);
        host.Enabled = false;
        t.Step(2);
        // One tick comes from Begin itself and one from each of the four frames, two of them with
        // the component disabled.
        Assert.Equal(5, ticks);
        Assert.True(seq.IsRunning);

        host.SceneObject.Active = false;
        // No Step comes between, so deactivation must end the sequence at once. Reactivating does
        // not revive it, and the count stays at 5.
        Assert.False(seq.IsRunning);
        host.SceneObject.Active = true;
        t.Step(2);
        Assert.Equal(5, ticks);

        var again = host.Begin(Counter());
        t.Runtime.Destroy(host.SceneObject);
        // A frame passes before the check, so the test does not demand that Destroy ends the
        // sequence immediately.
        t.Step();
        Assert.False(again.IsRunning);
    }

    [Fact]
    public void Sequences_stop_by_name_or_handle_and_a_sequence_can_wait_for_another()
    {
        using var t = new TestRuntime();
        var host = t.NewObject("o").Attach<Host>();
        var log = new List<string>();
        IEnumerator<object?> Forever(string tag)
        {
            while (true)
            {
                log.Add(tag);
                yield return null;
            }
        }

        var a = host.StartSequence("loop", Forever("a"));
        var b = host.StartSequence("loop", Forever("b"));
        var c = host.StartSequence(Forever("c"));
        // Two running sequences may share a name; stopping by that name must end both and leave
        // the unnamed one alone.
        host.StopSequence("loop");
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(c.IsRunning);
        host.StopSequence(c);
        Assert.False(c.IsRunning);

        IEnumerator<object?> Short()
        {
            yield return null;
            yield return null;
        }

        IEnumerator<object?> Waiter(Sequence other)
        {
            yield return other;
            log.Add("other finished " + t.Runtime.Clocks.FrameNumber);
        }

        var s = host.StartSequence(Short());
        host.StartSequence(Waiter(s));
        t.Step(3);
        // Short reaches its first yield on starting, its second in frame 1 and its end in frame 2,
        // where the waiter must already resume. The looping sequences have left entries in the log
        // too, hence Contains.
        Assert.Contains("other finished 2", log);
    }

    [Fact]
    public void An_exception_ends_only_that_sequence_and_is_logged()
    {
        using var t = new TestRuntime();
        var host = t.NewObject("o").Attach<Host>();
        IEnumerator<object?> Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        var seq = host.StartSequence("bad", Bad());
        // The throw comes in the first of these frames and must not escape Step, or the test would
        // fail here.
        t.Step(2);
        Assert.False(seq.IsRunning);
        Assert.Contains(t.Runtime.Log.Lines(), l => l.Contains("broken", StringComparison.Ordinal));
    }

    /// <summary>
    /// Yields one wait and then records the elapsed time, so an empty Marks means that the wait has
    /// not come due.
    /// </summary>
    private static IEnumerator<object?> Waiter(Host host, object wait)
    {
        yield return wait;
        host.Marks.Add(host.Clocks.ElapsedPrecise);
    }

    private sealed class Host : Component
    {
        public List<double> Marks { get; } = [];

        public Sequence Begin(IEnumerator<object?> routine) => StartSequence(routine);
    }
}
