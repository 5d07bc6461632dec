using System.Runtime.CompilerServices;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Tests.Offsite;
using Quorvane.App.Tests.Video;
using Quorvane.App.Tests.Video360;
using Quorvane.Engine.Core;
using Quorvane.Media.Video;

namespace Quorvane.App.Tests.Memory;

/// <summary>
/// Memory stays flat over repeated visits: after the first play of a video, or the first resume
/// of the off-site scene, each further one leaves nothing behind. Checked the way the app's own
/// frames leave it, without a collection forced by the test: the objects of the scene that went
/// (its components, the player, the video's picture) are gone once the next scene is there, the
/// engine's live components are as many as after the first visit, and the managed heap is within
/// 32 MB of what it was then.
/// </summary>
[Collection(FfmpegCollection.Name)]
public sealed class RepeatedVisitTests
{
    private const long Slack = 32L * 1024 * 1024;

    [Fact]
    public void Playing_one_video_again_and_again_leaves_nothing_of_the_earlier_plays()
    {
        var video = Path.Combine(ContentLocator.Find(), "videos", "point3.mp4");
        using var rig = VideoRig.Open(video: new FfmpegVideoBackendFactory(audio: () => null), realFile: video, before: h => h.Runtime.Services.Set(new Quorvane.Sdk.Map.MapTileSettings { TilePixels = 64 }));
        var host = rig.Host;
        host.Runtime.ReclaimsAfterSceneChanges = true;
        var earlier = new List<WeakReference>();
        (int Components, long Heap)? first = null;
        for (var play = 0; play < 12; play++)
        {
            Assert.True(host.RunUntil(() => rig.Shown("StartButton"), 20));
            rig.TapStart();
            host.Advance(1);
            Assert.True(host.RunUntil(() => rig.Player.Texture is not null, 5));
            Remember(earlier, () => [rig.Player, rig.Player.Texture!, host.Runtime.Scenes.ActiveScene!]);
            host.Tap("BackButton");
            Assert.True(host.WaitForScene(SceneNames.Map, 5));
            host.Step(2);

            var now = (host.Runtime.AllComponents.Count, GC.GetTotalMemory(forceFullCollection: false));
            first ??= now;
            Assert.True(earlier.TrueForAll(w => !w.IsAlive), $"play {play}: {earlier.Count(w => w.IsAlive)} objects of the video scenes left are still alive");
            Assert.Equal(first.Value.Components, now.Item1);
            Assert.True(now.Item2 - first.Value.Heap < Slack, $"play {play}: the managed heap grew by {(now.Item2 - first.Value.Heap) / 1048576.0:0.0} MB since the first play");

            host.Runtime.Scenes.Load(SceneNames.Video);
            host.Step();
        }
    }

    [Fact]
    public void Sending_the_off_site_scene_to_the_background_again_and_again_leaves_nothing_of_the_earlier_scenes()
    {
        using var s = new OffsiteScene(firstVisit: false);
        var host = s.Host;
        host.Runtime.ReclaimsAfterSceneChanges = true;
        var earlier = new List<WeakReference>();
        (int Components, long Heap)? first = null;
        var mark = s.Mark;
        for (var resume = 0; resume < 20; resume++)
        {
            Assert.True(host.WaitForLog("CoroutineStartAnimation", 5, mark));
            host.Advance(0.5);
            // Not the scene's handle: the lifecycle object keeps the one it reset (AppStates.scene), an empty handle once its objects went.
            Remember(earlier, () => [s.Manager, s.Listener, s.Texts, s.Listener.compositingMaterial!, s.Object("AR Camera")]);
            mark = host.Log.LastIndex;
            host.Background(2);
            host.Step(3);
            Assert.Equal(SceneNames.Offsite, host.ActiveSceneName);

            var now = (host.Runtime.AllComponents.Count, GC.GetTotalMemory(forceFullCollection: false));
            first ??= now;
            Assert.True(earlier.TrueForAll(w => !w.IsAlive), $"resume {resume}: {earlier.Count(w => w.IsAlive)} objects of the scenes left are still alive");
            Assert.Equal(first.Value.Components, now.Item1);
            Assert.True(now.Item2 - first.Value.Heap < Slack, $"resume {resume}: the managed heap grew by {(now.Item2 - first.Value.Heap) / 1048576.0:0.0} MB since the first resume");
        }
    }

    /// <summary>Weak references only: the objects are fetched in a frame of their own, so nothing of the test's own keeps them alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Remember(List<WeakReference> into, Func<object[]> objects)
    {
        foreach (var o in objects())
        {
            into.Add(new WeakReference(o));
        }
    }
}
