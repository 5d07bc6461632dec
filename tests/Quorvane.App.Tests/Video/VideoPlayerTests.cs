/*
 * Plays real clips through VideoPlayer in a headless host, with ffmpeg doing the decoding.
 * PlayerScene opens a scene that holds one player, and each test but the splash one starts from
 * it. The host is then stepped until a condition holds or a time limit passes, and the player's
 * state, its events and the host's log are checked. Two tests also count this process's decoders,
 * a number that means something only while no other test is decoding.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Media.Video;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Tests.Video;

[Collection(FfmpegCollection.Name)]
public sealed class VideoPlayerTests
{
    /// <summary>
    /// The scene is registered between construction and Start, which start: false makes possible,
    /// and one frame runs before the player is looked up. The source is set but nothing is prepared
    /// or played yet. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, VideoPlayer Player) PlayerScene(string source)
    {
        var host = new HeadlessHost(video: new FfmpegVideoBackendFactory(), firstScene: "Player", start: false);
        host.Runtime.Scenes.Register("Player", scene => scene.NewObject("Player").Attach<VideoPlayer>());
        host.Host.Start();
        host.Step();
        var player = host.FindComponent<VideoPlayer>()!;
        player.Source = source;
        return (host, player);
    }

    [Fact]
    public void The_real_splash_plays_to_its_end_and_opens_the_landing_screen_leaving_no_decoder_running()
    {
        // The splash's video is made in the first frame, after the host's log is known here.
        Engine.Logging.DebugLog? log = null;
        // The lambda captures the variable, not its value, so messages reach the host's log once
        // the next line has set it; earlier ones are dropped.
        using var host = new HeadlessHost(video: new FfmpegVideoBackendFactory(log: l => log?.Info(l)));
        log = host.Log;
        Assert.True(host.WaitForScene(SceneNames.Landing, 30), string.Join("\n", host.Log.Lines().TakeLast(15)));
        Assert.Single(host.Log.Lines(), l => l == "EndReached Video");
        Assert.Contains("Done Playing Video", host.Log.Lines());
        host.Step();
        Assert.Equal(0, Clips.OwnDecoderCount());
    }

    [Fact]
    public void A_clip_prepares_plays_to_the_end_and_raises_the_end_once()
    {
        var (host, player) = PlayerScene(Clips.Short);
        using (host)
        {
            var ends = 0;
            player.Ended += _ => ends++;
            player.Prepare();
            Assert.True(host.RunUntil(() => player.IsPrepared, 5));
            // The clip is generated one second long; the range leaves a tenth of a second either
            // way.
            Assert.True(player.Duration is > 0.9 and < 1.1, $"length {player.Duration}");
            player.Play();
            Assert.True(host.RunUntil(() => ends > 0, 5));
            Assert.False(player.IsPlaying);
            // Another full clip length passes, so an end raised twice would be counted.
            host.Advance(1);
            Assert.Equal(1, ends);
            Assert.IsType<YuvTexture>(player.Texture);
        }
    }

    [Fact]
    public void Pause_holds_the_picture_and_the_time_and_destroying_the_player_ends_its_decoder()
    {
        var (host, player) = PlayerScene(Clips.Short);
        using (host)
        {
            player.Play();
            Assert.True(host.RunUntil(() => player.Position > 0.3, 5));
            player.Pause();
            host.Step();
            var time = player.Position;
            var version = player.Texture!.Version;
            host.Advance(0.5);
            Assert.Equal(time, player.Position);
            Assert.Equal(version, player.Texture!.Version);
            // The paused player must still hold a decoder here, or the zero after Destroy would
            // prove nothing.
            Assert.True(Clips.OwnDecoderCount() > 0);

            host.Runtime.Destroy(player.SceneObject);
            host.Step();
            Assert.Equal(0, Clips.OwnDecoderCount());
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a video")]
    [InlineData("truncated")]
    public void A_source_that_cannot_play_is_logged_with_its_name_and_never_prepares(string which)
    {
        // The last arm serves "truncated": the first half of an mp4 whose index ffmpeg writes at
        // the end, so the index is missing.
        var source = which switch
        {
            "missing" => Clips.Missing,
            "not a video" => Clips.NotAVideo,
            _ => Clips.Truncated,
        };
        var (host, player) = PlayerScene(source);
        using (host)
        {
            var prepared = false;
            player.Prepared += _ => prepared = true;
            player.Prepare();
            player.Play();
            Assert.True(host.RunUntil(() => player.Error is not null, 10), "an error is reported");
            // Five more frames give a late Prepared or a second log line the chance to appear.
            host.Step(5);
            Assert.False(prepared || player.IsPrepared);
            Assert.Contains(host.Log.Lines(), l => l.StartsWith("VideoPlayer: ", StringComparison.Ordinal) && l.Contains(Path.GetFileName(source), StringComparison.Ordinal));
            Assert.Single(host.Log.Lines(), l => l.StartsWith("VideoPlayer: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_player_stopped_or_prepared_again_by_its_own_error_handler_goes_on_without_throwing()
    {
        var (host, player) = PlayerScene(Clips.NotAVideo);
        using (host)
        {
            var errors = 0;
            // The handler acts on the first error only; the second Prepare comes from the test
            // body, after three frames in the stopped state.
            player.Failed += (p, _) =>
            {
                // The first error stops the player (as a scene does); the second prepares it again.
                if (++errors == 1)
                {
                    p.Stop();
                }
            };
            player.Prepare();
            Assert.True(host.RunUntil(() => errors == 1, 10));
            host.Step(3);
            player.Prepare();
            Assert.True(host.RunUntil(() => player.Error is not null, 10));
            host.Step(3);

            Assert.DoesNotContain(host.Log.Lines(), l => l.Contains("Exception in ", StringComparison.Ordinal));
            // One error for each Prepare: stopping inside the handler neither repeats the first
            // nor swallows the second.
            Assert.Equal(2, errors);
        }
    }
}
