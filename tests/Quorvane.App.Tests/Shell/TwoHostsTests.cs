using Quorvane.App.Hosting;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Tests.Shell;

/// <summary>
/// Two apps in one process, each on a thread of its own and stepped at the same time: what one
/// animates and the language it shows never reach the other (nothing of either is process-wide).
/// </summary>
public sealed class TwoHostsTests
{
    [Fact]
    public void Two_hosts_on_two_threads_each_animate_and_localize_on_their_own()
    {
        // Not disposed here: a thread that is still running when the test gives up must not meet a
        // disposed barrier (its exception would end the whole test process).
        var together = new Barrier(2);
        var basque = new Run("eu", frames: 40, together);
        var french = new Run("fr", frames: 24, together);
        var threads = new[] { new Thread(basque.Go) { IsBackground = true }, new Thread(french.Go) { IsBackground = true } };
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            // Generous: on a loaded machine starting an app takes a while; a lost thread still fails.
            Assert.True(t.Join(TimeSpan.FromMinutes(10)), "a host's thread did not end");
        }

        Assert.Null(basque.Fault);
        Assert.Null(french.Fault);
        Assert.Equal(("Hasi", "Hasi"), (basque.BeginText, basque.ProbeText));
        Assert.Equal(("Commencer", "Commencer"), (french.BeginText, french.ProbeText));

        // Each fade ran on its own host's frames: 40 and 24 frames of 1/64 s into a 1 s fade
        // (give or take the frame on which the machine entered its state).
        Assert.InRange(basque.Opacity, 1f - (41.5f / 64f), 1f - (38.5f / 64f));
        Assert.InRange(french.Opacity, 1f - (25.5f / 64f), 1f - (22.5f / 64f));
    }

    private sealed class Run(string language, int frames, Barrier together)
    {
        private const int Lockstep = 24;
        private bool _left;

        public string? BeginText { get; private set; }

        public string? ProbeText { get; private set; }

        public float Opacity { get; private set; } = float.NaN;

        public Exception? Fault { get; private set; }

        public void Go()
        {
            try
            {
                using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 }, systemLanguage: language);
                if (!host.WaitForScene("LandingScene", 10))
                {
                    throw new InvalidOperationException($"the {language} host did not reach the landing screen");
                }

                host.Step(5);
                var probe = new SceneObject(host.Runtime, "Probe");
                var group = probe.Attach<OpacityGroup>();
                var label = probe.Attach<TextLabel>();
                var fade = new MachineDefinition("probe");
                fade.State("Fade", new Clip("fade", 1f).Curve("", AnimatedFloats.GroupOpacity, ValueCurve.Linear(0, 1, 1, 0)));
                probe.Attach<AnimationMachine>().Definition = fade;

                // Both hosts step in lockstep for their first frames, so that their frames overlap.
                for (var i = 0; i < frames; i++)
                {
                    if (i < Lockstep)
                    {
                        together.SignalAndWait(TimeSpan.FromSeconds(30));
                    }
                    else
                    {
                        Leave();
                    }

                    host.Step();
                    label.Localized("landing.begin");
                }

                Leave();
                ProbeText = label.Text;
                BeginText = host.Find("BeginButton")!.FindChild("Text")!.Find<TextLabel>()!.Text;
                Opacity = group.Opacity;
            }
            catch (Exception e)
            {
                Fault = e;
                Leave();
            }
        }

        private void Leave()
        {
            if (!_left)
            {
                _left = true;
                try
                {
                    together.RemoveParticipant();
                }
                catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
                {
                    // The test has already given up on this thread.
                }
            }
        }
    }
}
