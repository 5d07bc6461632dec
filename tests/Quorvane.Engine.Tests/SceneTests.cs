using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;

namespace Quorvane.Engine.Tests;

public sealed class SceneTests
{
    [Fact]
    public void Single_load_is_applied_before_the_next_frames_updates_and_replaces_every_scene()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.SceneManager;
        sm.Register("A", _ => new SceneObject("a").AddComponent<Probe>().Trace = t.Trace);
        sm.Register("B", _ =>
        {
            var p = new SceneObject("b").AddComponent<Probe>();
            p.Label = "b";
            p.Trace = t.Trace;
        });
        sm.LoadScene("A");
        t.Step();
        sm.LoadScene("B", LoadSceneMode.Additive);
        t.Step();
        Assert.Equal(2, sm.SceneCount);
        Assert.Equal("A", sm.ActiveScene!.Name);

        t.Trace.Clear();
        var op = sm.LoadScene("B");
        Assert.False(op.IsDone);
        Assert.Equal("A", sm.ActiveScene!.Name);
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal("B", sm.ActiveScene!.Name);
        Assert.Equal(1, sm.SceneCount);
        Assert.Equal(["p.OnDisable", "p.OnDestroy", "b.OnDisable", "b.OnDestroy", "b.OnCreated", "b.OnEnable", "b.Start", "b.Update", "b.AfterUpdate"], t.Trace);
    }

    [Fact]
    public void Additive_load_and_asynchronous_unload_raise_the_unloaded_notification()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.SceneManager;
        sm.Register("Base", _ => new SceneObject("base"));
        sm.Register("Top", _ => new SceneObject("top"));
        var unloaded = new List<string>();
        sm.SceneUnloaded += s => unloaded.Add(s.Name);
        sm.LoadScene("Base");
        t.Step();
        sm.LoadScene("Top", LoadSceneMode.Additive);
        t.Step();
        Assert.NotNull(sm.FindActive("top"));
        Assert.Equal("Base", sm.ActiveScene!.Name);

        var op = sm.UnloadSceneAsync("Top");
        Assert.False(op.IsDone);
        Assert.NotNull(sm.FindActive("top"));
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(["Top"], unloaded);
        Assert.Null(sm.FindActive("top"));
        Assert.NotNull(sm.FindActive("base"));
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_a_single_load()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.SceneManager;
        SceneObject? keeper = null;
        sm.Register("A", _ =>
        {
            keeper = new SceneObject("keeper");
            sm.KeepAcrossSceneChanges(keeper);
            new SceneObject("plain");
        });
        sm.Register("B", _ => { });
        sm.LoadScene("A");
        t.Step();
        sm.LoadScene("B");
        t.Step();
        Assert.Same(keeper, sm.FindActive("keeper"));
        Assert.False(keeper!.IsDestroyed);
        Assert.Null(sm.FindActive("plain"));
    }

    [Fact]
    public void Find_sees_only_active_objects_by_name_and_by_tag_across_loaded_scenes()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.SceneManager;
        sm.Register("A", _ =>
        {
            var hidden = new SceneObject("Thing") { Tag = "T" };
            hidden.SetActive(false);
            var parent = new SceneObject("Parent");
            parent.SetActive(false);
            new SceneObject("Child", parent) { Tag = "T" };
        });
        sm.Register("B", _ => new SceneObject("Thing") { Tag = "T" });
        sm.LoadScene("A");
        t.Step();
        Assert.Null(sm.FindActive("Thing"));
        Assert.Null(sm.FindActive("Child"));
        Assert.Null(sm.FindActiveWithTag("T"));

        sm.LoadScene("B", LoadSceneMode.Additive);
        t.Step();
        var found = sm.FindActive("Thing");
        Assert.NotNull(found);
        Assert.Equal("B", found!.Scene!.Name);
        Assert.Same(found, sm.FindActiveWithTag("T"));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_is_unloaded()
    {
        using var t = new TestRuntime();
        var sm = t.Runtime.SceneManager;
        sm.Register("A", _ => new SceneObject("a"));
        sm.LoadScene("A");
        t.Step();
        var op = sm.LoadScene("Nope");
        t.Step();
        Assert.NotNull(op.Error);
        Assert.Equal("A", sm.ActiveScene!.Name);
        Assert.Contains(t.Runtime.Log.Lines(), l => l.Contains("'Nope'", StringComparison.Ordinal));
    }
}
