/*
 * Tests PlaybackClock in its two modes: adding up the steps given to Advance, or following the
 * played position of a TestAudioOutput. No real time passes, so the expected times are exact.
 */
using Quorvane.Media;


namespace Quorvane.Platform.Tests.Media;

public sealed class PlaybackClockTests
{
    [Fact]
    public void Its_own_clock_moves_only_while_running_and_only_forward()
    {
        var clock = new PlaybackClock();
        clock.Advance(1);
        Assert.Equal(0, clock.Time);

        clock.Play();
        // Only the two 0.25 steps count; the negative, NaN and infinite ones must leave the time
        // untouched.
        foreach (var step in new[] { 0.25, -3, double.NaN, double.PositiveInfinity, 0.25 })
        {
            clock.Advance(step);
        }

        Assert.Equal(0.5, clock.Time, 12);
        clock.Pause();
        clock.Advance(10);
        Assert.Equal(0.5, clock.Time, 12);
        Assert.False(clock.IsRunning);
    }

    [Fact]
    public void With_audio_it_takes_the_played_position_and_then_goes_on_alone()
    {
        var audio = new TestAudioOutput(bufferSeconds: 3);
        audio.Open(1000, 1);
        // 2000 mono samples at 1000 Hz are 2 seconds, which fit the 3-second buffer, so Write does
        // not block.
        audio.Write(new short[2000]);
        audio.Resume();
        var clock = new PlaybackClock();
        clock.FollowAudio(audio);
        clock.Play();

        audio.Consume(0.4);
        clock.Advance(5);  // the frame's step does not count while the sound leads
        Assert.Equal(0.4, clock.Time, 9);

        clock.Advance(5);  // nothing played since: the time holds
        Assert.Equal(0.4, clock.Time, 9);

        // The clock carries on from the last sound position: 0.4 + 0.1 = 0.5.
        clock.ReleaseAudio();
        clock.Advance(0.1);
        Assert.Equal(0.5, clock.Time, 9);
    }
}
