/*
 * Follows scene loads and unloads from request to effect. Scenes are registered as builder
 * callbacks; Load and Unload return an operation that stays incomplete until the next step carries
 * it out. The tests therefore check state both before and after stepping, using lifecycle traces,
 * name lookups and the active scene.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.Engine.Tests;

public sealed class SceneTests
{
    [Fact]
    public void Single_load_is_applied_before_the_next_frames_updates_and_replaces_every_scene()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.Scenes;
        sm.Register("A", scene => scene.NewObject("a").Attach<Probe>().Trace = t.Trace);
        sm.Register("B", scene =>
        {
            var p = scene.NewObject("b").Attach<Probe>();
            p.Label = "b";
            // Label and Trace are set after Attach and still catch OnCreated below, because
            // components of a scene being built get their first calls after the builder has
            // assigned these.
            p.Trace = t.Trace;
        });
        sm.Load("A");
        t.Step();
        sm.Load("B", SceneLoad.OnTop);
        t.Step();
        Assert.Equal(2, sm.LoadedCount);
        // A scene loaded on top does not take over as the active one.
        Assert.Equal("A", sm.ActiveScene!.Name);

        t.Trace.Clear();
        // Until the step the request changes nothing: A stays active and both scenes stay loaded.
        var op = sm.Load("B");
        Assert.False(op.IsComplete);
        Assert.Equal("A", sm.ActiveScene!.Name);
        t.Step();
        Assert.True(op.IsComplete);
        Assert.Equal("B", sm.ActiveScene!.Name);
        Assert.Equal(1, sm.LoadedCount);
        // One step does it all: both old scenes end, A's probe before B's, then the new B is
        // created, and its objects get their first updates in that same frame.
        Assert.Equal(["p.OnDeactivated", "p.OnDestroyed", "b.OnDeactivated", "b.OnDestroyed", "b.OnCreated", "b.OnActivated", "b.OnFirstFrame", "b.OnFrame", "b.OnFrameSettled"], t.Trace);
    }

    [Fact]
    public void Additive_load_and_asynchronous_unload_raise_the_unloaded_notification()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.Scenes;
        sm.Register("Base", scene => scene.NewObject("base"));
        sm.Register("Top", scene => scene.NewObject("top"));
        var unloaded = new List<string>();
        sm.Unloaded += s => unloaded.Add(s.Name);
        sm.Load("Base");
        t.Step();
        sm.Load("Top", SceneLoad.OnTop);
        t.Step();
        Assert.NotNull(sm.FindObject("top"));
        Assert.Equal("Base", sm.ActiveScene!.Name);

        // Unload waits for the next step as well, so the object can still be found and the
        // notification has not been raised.
        var op = sm.Unload("Top");
        Assert.False(op.IsComplete);
        Assert.NotNull(sm.FindObject("top"));
        t.Step();
        Assert.True(op.IsComplete);
        Assert.Equal(["Top"], unloaded);
        Assert.Null(sm.FindObject("top"));
        Assert.NotNull(sm.FindObject("base"));
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_a_single_load()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.Scenes;
        SceneObject? keeper = null;
        sm.Register("A", scene =>
        {
            // Captured from inside the builder, because the object does not exist until a step
            // runs the load.
            keeper = scene.NewObject("keeper");
            sm.KeepAcrossSceneChanges(keeper);
            scene.NewObject("plain");
        });
        sm.Register("B", _ => { });
        sm.Load("A");
        t.Step();
        sm.Load("B");
        t.Step();
        Assert.Same(keeper, sm.FindObject("keeper"));
        Assert.False(keeper!.IsDestroyed);
        Assert.Null(sm.FindObject("plain"));
    }

    [Fact]
    public void Find_sees_only_active_objects_by_name_and_by_tag_across_loaded_scenes()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.Scenes;
        sm.Register("A", scene =>
        {
            // Two ways to be hidden: this object is inactive itself, while Child below is active
            // under an inactive parent. Neither may be found, by name or by tag.
            var hidden = scene.NewObject("Thing");
            hidden.Tag = "T";
            hidden.Active = false;
            var parent = scene.NewObject("Parent");
            parent.Active = false;
            parent.NewChild("Child").Tag = "T";
        });
        sm.Register("B", scene => scene.NewObject("Thing").Tag = "T");
        sm.Load("A");
        t.Step();
        Assert.Null(sm.FindObject("Thing"));
        Assert.Null(sm.FindObject("Child"));
        Assert.Null(sm.FindTagged("T"));

        sm.Load("B", SceneLoad.OnTop);
        t.Step();
        // The inactive Thing in the first scene must not end the search; the active one in B is
        // the match.
        var found = sm.FindObject("Thing");
        Assert.NotNull(found);
        Assert.Equal("B", found!.Scene!.Name);
        Assert.Same(found, sm.FindTagged("T"));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_is_unloaded()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.Scenes;
        sm.Register("A", scene => scene.NewObject("a"));
        sm.Load("A");
        t.Step();
        // An unregistered name does not throw. The operation carries the error, the log names the
        // scene, and the loaded scene stays in place even though this was a replacing load.
        var op = sm.Load("Nope");
        t.Step();
        Assert.NotNull(op.Error);
        Assert.Equal("A", sm.ActiveScene!.Name);
        Assert.Contains(t.Runtime.Log.Lines(), l => l.Contains("'Nope'", StringComparison.Ordinal));
    }
}
