/*
 * Checks how SceneLoader moves from one scene to the next: it plays the canvas's unload animation,
 * waits for its end plus a short delay, logs a line and then loads. Tests either use the app's own
 * scenes or register small ones with a hand-built loader and canvas for the edge cases. Timing is
 * measured by stepping the host in frames of 0.01 s and reading its clock, so a measured time can
 * be late by up to one frame. Loads made directly through Scenes.Load skip the animation.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Tests.Shell;

public sealed class TransitionTests
{
    /// <summary>
    /// Logged when the wait for the animation is over. The tests use it both as a point in time
    /// and, where it is absent, as proof that no load was carried out.
    /// </summary>
    private const string Finished = "SceneLoaderCanvas animation finished";

    [Fact]
    public void The_scene_changes_005_s_after_the_unload_animation_reached_its_end()
    {
        using var host = ShellFixture.AtLanding();
        ShellFixture.Open(host, SceneNames.Debug);
        host.FrameSeconds = 0.01;
        var loader = SceneLoader.Find(host.Runtime.Scenes)!;
        var animator = loader.SceneLoaderCanvas!.Find<AnimationMachine>()!;
        var debugScene = host.Runtime.Scenes.ActiveScene;

        loader.LoadSceneOfName(SceneNames.Map);
        double? endReached = null;
        double? finished = null;
        var mark = host.Log.LastIndex;
        // The clock limit ends the loop if the scene never changes, and the check of the active
        // scene below then fails instead of the test hanging.
        while (host.ActiveSceneName == SceneNames.Debug && host.Clock.Now < 100)
        {
            host.Step();
            var info = animator.CurrentState();
            // Only the first frame at or past the end is kept, since the normalized time can stay
            // at 1 or more on the frames that follow.
            if (endReached is null && info.Is("Unload") && info.NormalizedTime >= 1f)
            {
                endReached = host.Clock.Now;
            }

            if (finished is null && host.Log.Since(mark).Exists(e => e.Text == Finished))
            {
                finished = host.Clock.Now;
            }
        }

        Assert.Equal(SceneNames.Map, host.ActiveSceneName);
        Assert.NotNull(endReached);
        var gap = finished!.Value - endReached!.Value;
        // With 0.01 s frames the gap must lie between 0.05 and 0.06 s. The upper side allows for
        // the frame in which the line is noticed, and 1e-6 absorbs rounding.
        Assert.InRange(gap, 0.05 - 1e-6, 0.05 + host.FrameSeconds + 1e-6);
        Assert.False(debugScene!.IsLoaded);
        Assert.Contains("SceneUnLoadAnimation: RARez", host.Log.Lines());
    }

    [Fact]
    public void A_request_while_the_canvas_is_already_unloading_waits_for_the_same_end()
    {
        using var host = ShellFixture.AtLanding();
        ShellFixture.Open(host, SceneNames.Debug);
        host.FrameSeconds = 0.01;
        var loader = SceneLoader.Find(host.Runtime.Scenes)!;
        var mark = host.Log.LastIndex;
        loader.LoadSceneOfName(SceneNames.Map);
        // After 0.2 s the unload animation is still running, so the second request joins a wait
        // that is already under way.
        host.Advance(0.2);
        loader.LoadSceneOfName(SceneNames.Offsite);
        var finishedAt = new List<double>();
        while (host.ActiveSceneName == SceneNames.Debug && host.Clock.Now < 100)
        {
            // Counting before and after the step gives one entry for each line, so two lines
            // written in the same frame become two equal times.
            var before = host.Log.Since(mark).Count(e => e.Text == Finished);
            host.Step();
            var after = host.Log.Since(mark).Count(e => e.Text == Finished);
            for (var i = before; i < after; i++)
            {
                finishedAt.Add(host.Clock.Now);
            }
        }

        Assert.Equal(2, finishedAt.Count);
        Assert.Equal(finishedAt[0], finishedAt[1], 6);
        Assert.Equal(SceneNames.Offsite, host.ActiveSceneName); // both loads are issued; the later request is applied last
    }

    [Fact]
    public void A_state_already_past_its_end_with_no_transition_ends_the_wait_at_once()
    {
        using var host = ShellFixture.AtLanding();
        host.Runtime.Scenes.Register("Finished", scene =>
        {
            var o = scene.NewObject(SceneLoader.ObjectName);
            var loader = o.Attach<SceneLoader>();
            var canvas = o.NewChild("Canvas");
            canvas.Attach<Canvas>();
            // The flag exists but no transition uses it, so setting it leaves the machine in its
            // only state.
            var c = new MachineDefinition("done").Flag("Unload");
            c.State("Done", new Clip("short", 0.01f));
            canvas.Attach<AnimationMachine>().Definition = c;
            loader.SceneLoaderCanvas = canvas;
        });
        ShellFixture.Open(host, "Finished");
        host.FrameSeconds = 0.01;
        // Five frames of 0.01 s are 0.05 s, well past the 0.01 s clip, so the state is over before
        // the load is requested.
        host.Step(5);
        var start = host.Clock.Now;
        var mark = host.Log.LastIndex;
        SceneLoader.Find(host.Runtime.Scenes)!.LoadSceneOfName(SceneNames.Map);
        Assert.True(host.RunUntil(() => host.Log.Since(mark).Exists(e => e.Text == Finished), 2));
        // The whole wait is ten frames, with no animation left to play out.
        Assert.Equal(0.1, host.Clock.Now - start, 6);
    }

    [Fact]
    public void A_canvas_without_a_state_machine_loads_nothing()
    {
        using var host = ShellFixture.AtLanding();
        host.Runtime.Scenes.Register("Bare", scene =>
        {
            var o = scene.NewObject(SceneLoader.ObjectName);
            var loader = o.Attach<SceneLoader>();
            // The canvas is a bare child without an AnimationMachine, so the loader has no state
            // whose end it could wait for.
            loader.SceneLoaderCanvas = o.NewChild("Canvas");
        });
        ShellFixture.Open(host, "Bare");
        SceneLoader.Find(host.Runtime.Scenes)!.LoadSceneOfName(SceneNames.Map);
        // Two seconds are far more than the 0.1 s that a finished animation needs, so a load that
        // was merely delayed would have happened by now.
        host.Advance(2);
        Assert.Equal("Bare", host.ActiveSceneName);
        Assert.DoesNotContain(Finished, host.Log.Lines());
    }

    [Fact]
    public void With_the_save_photo_scene_on_top_SceneLoader_names_the_loader_underneath()
    {
        using var host = ShellFixture.AtLanding();
        ShellFixture.Open(host, SceneNames.Video);
        host.Runtime.Scenes.Load(SceneNames.SavePhoto, Engine.Scenes.SceneLoad.OnTop);
        host.Step(2);
        // Both scenes hold a loader, but the one on top sits on an object named
        // SavePhotoSceneLoader, so the two lookups lead to different scenes.
        Assert.Equal(SceneNames.Video, SceneLoader.Find(host.Runtime.Scenes)!.SceneObject.Scene!.Name);
        Assert.Equal(SceneNames.SavePhoto, host.Find("SavePhotoSceneLoader")!.Scene!.Name);
        Assert.Equal(SceneNames.Video, host.ActiveSceneName);
    }

    [Fact]
    public void After_a_load_at_once_the_new_scene_starts_with_its_canvas_in_the_entry_state()
    {
        using var host = ShellFixture.AtLanding();
        host.Runtime.Scenes.Load(SceneNames.Debug);
        // Only one frame runs, so the entry animation has barely begun and its normalized time is
        // still below 0.2.
        host.Step();
        var canvas = SceneLoader.Find(host.Runtime.Scenes)!.SceneLoaderCanvas!;
        Assert.True(canvas.Active);
        var info = canvas.Find<AnimationMachine>()!.CurrentState();
        Assert.True(info.Is("Entry"));
        Assert.True(info.NormalizedTime < 0.2f);
    }

    [Fact]
    public void The_shortcuts_log_their_lines_and_open_their_scenes()
    {
        using var host = ShellFixture.AtLanding();
        host.Hold("Logo", 1.6); // the debug entry shows after a long press on the logo
        host.Tap("DebugButton");
        host.Step(2);
        Assert.Equal(SceneNames.Debug, host.ActiveSceneName);
        Assert.Contains("shows 3 buttons to enter", host.Log.Lines());

        var cases = new (string Button, string Line, string Scene)[]
        {
            ("InteriorButton", "InteriorScene loading", SceneNames.Atrium),
            ("OffsiteButton", "OffsiteScene loading", SceneNames.Offsite),
            ("OnboardingButton", "OnboardingMapScene loading", SceneNames.Map),
        };
        foreach (var (button, line, scene) in cases)
        {
            // Each button leaves the debug scene, so it has to be opened again for every row.
            ShellFixture.Open(host, SceneNames.Debug);
            host.Step(30);
            host.Tap(button);
            // One frame is enough for the new scene to be active, so these buttons load at once
            // without playing the unload animation.
            host.Step();
            Assert.Equal(scene, host.ActiveSceneName);
            Assert.Contains(line, host.Log.Lines());
        }

        var back = new SceneObject(host.Runtime, "Back").Attach<BackToMap>();
        ShellFixture.Open(host, SceneNames.Offsite);
        back = new SceneObject(host.Runtime, "Back").Attach<BackToMap>();
        back.loadMapScene();
        // Up to 3 s are allowed here, unlike the single frame that the debug buttons get.
        Assert.True(host.WaitForScene(SceneNames.Map, 3));
        Assert.Contains("loadMapScene", host.Log.Lines());
        new SceneObject(host.Runtime, "Back").Attach<BackToLanding>().loadLandingScene();
        Assert.True(host.WaitForScene(SceneNames.Landing, 3));
        Assert.Contains("LandingScene", host.Log.Lines());
    }
}
