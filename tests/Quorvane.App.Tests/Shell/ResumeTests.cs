/*
 * Checks what the app does when it returns from the background, which depends on the open scene
 * and, for map and video, on the time spent away. Tests start from ShellFixture.AtLanding, open a
 * scene, put recognisable values into MapState, and call host.Background with the seconds away.
 * They then step the host, since the reaction may need frames, and compare the active scene, the
 * map state and the log.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Tests.Shell;

public sealed class ResumeTests
{
    /// <summary>
    /// The limit is strict: 60 s keeps the scene and 61 s loads the map. The stored framing is
    /// dropped in both cases, so the last two checks do not depend on the time.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Map, 60, false)]
    [InlineData(SceneNames.Video, 60, false)]
    [InlineData(SceneNames.Map, 61, true)]
    [InlineData(SceneNames.Video, 61, true)]
    public void Map_and_video_drop_the_stored_framing_and_return_to_the_map_only_after_more_than_60_s(string scene, double away, bool reloads)
    {
        using var host = ShellFixture.AtLanding();
        ShellFixture.Open(host, scene);
        // The scene object is kept because a name cannot show a reload of the map onto itself;
        // only the old instance being unloaded does.
        var before = host.Runtime.Scenes.ActiveScene!;
        // Both values differ from what a reset leaves, false and -1, so a reset that did not
        // happen would be noticed.
        MapState.In(host.Runtime).isCentered = true;
        MapState.In(host.Runtime).zoomLevel = 15.2f;

        host.Background(away);
        host.Step(2);

        var lines = host.Log.Lines();
        Assert.Contains("ResetExperience", lines);
        Assert.Contains("Go to next steps", lines);
        Assert.Contains("Scene Name: " + scene, lines);
        Assert.Equal(reloads, lines.Contains("Reloading To Map always"));
        Assert.Equal(reloads ? SceneNames.Map : scene, host.ActiveSceneName);
        Assert.Equal(reloads, !before.IsLoaded);
        Assert.False(MapState.In(host.Runtime).isCentered);
        Assert.Equal(-1f, MapState.In(host.Runtime).zoomLevel);
    }

    /// <summary>
    /// The 60 s limit does not apply here: 5 s away is already enough to start the atrium scene
    /// again.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Atrium, 5)]
    [InlineData(SceneNames.Offsite, 300)]
    public void AR_scenes_start_again_and_leave_the_map_state_alone(string scene, double away)
    {
        using var host = ShellFixture.AtLanding();
        ShellFixture.Open(host, scene);
        var before = host.Runtime.Scenes.ActiveScene!;
        MapState.In(host.Runtime).isCentered = true;
        MapState.In(host.Runtime).zoomLevel = 15.2f;

        host.Background(away);
        host.Step(2);

        Assert.Equal(scene, host.ActiveSceneName);
        Assert.False(before.IsLoaded);
        Assert.NotSame(before, host.Runtime.Scenes.ActiveScene);
        Assert.True(MapState.In(host.Runtime).isCentered);
        Assert.Equal(15.2f, MapState.In(host.Runtime).zoomLevel);
    }

    [Fact]
    public void Nothing_changes_while_the_save_photo_scene_is_open()
    {
        using var host = ShellFixture.AtLanding();
        ShellFixture.Open(host, SceneNames.Map);
        // Loaded on top, the save-photo scene leaves the map loaded underneath. An absence of 120
        // s would reload the map if it were open alone.
        host.Runtime.Scenes.Load(SceneNames.SavePhoto, SceneLoad.OnTop);
        host.Step(2);
        var map = host.Runtime.Scenes.ActiveScene!;
        MapState.In(host.Runtime).zoomLevel = 15.2f;

        host.Background(120);
        host.Step(2);

        Assert.Contains("Don't Reload for any scene!!", host.Log.Lines());
        Assert.True(map.IsLoaded);
        Assert.NotNull(host.Runtime.Scenes.FindLoaded(SceneNames.SavePhoto));
        Assert.Equal(15.2f, MapState.In(host.Runtime).zoomLevel);
    }

    [Fact]
    public void Landing_is_left_as_it_is_and_a_focus_change_without_a_pause_does_nothing()
    {
        using var host = ShellFixture.AtLanding();
        var landing = host.Runtime.Scenes.ActiveScene!;
        host.Background(120);
        host.Step(2);
        Assert.Same(landing, host.Runtime.Scenes.ActiveScene);
        Assert.Contains("Scene Name: LandingScene", host.Log.Lines());

        ShellFixture.Open(host, SceneNames.Map);
        // The log still holds lines from the earlier trip to the background, so only entries after
        // this mark count for the focus change.
        var mark = host.Log.LastIndex;
        host.Device.TakeFocus(false);
        host.Step();
        host.Device.TakeFocus(true);
        host.Step(2);
        var since = host.Log.Since(mark).ConvertAll(e => e.Text);
        Assert.Contains("OnFocusChanged: True", since);
        Assert.DoesNotContain("ResetExperience", since);
    }

    [Fact]
    public void Pause_records_the_real_time_at_which_the_app_left()
    {
        using var host = ShellFixture.AtLanding();
        var appStates = host.FindComponent<AppStates>()!;
        // Read just before the pause with no step between, and cast to float like the stored
        // field, so the two times can be compared exactly.
        var leftAt = (float)host.Runtime.Clocks.RealSecondsSinceStartPrecise;
        host.Device.SendToBackground();
        // No frame runs between the call and this check, so the pause has to be recorded during
        // SendToBackground itself.
        Assert.True(appStates.isPaused);
        Assert.Equal(leftAt, appStates.pauseBeginTime);
        Assert.Contains("OnPauseChanged: True", host.Log.Lines());
        host.Clock.Advance(5);
        host.Device.BringToForeground();
        host.Step();
        Assert.False(appStates.isPaused);
    }
}
