/*
 * Drives a BackgroundTimer by hand: a ManualClock supplies the time, and the nested Device records
 * what the timer asks of the phone. Time stands still until a test calls Advance, and each timed
 * test then calls Update before it looks at the device. xUnit builds a new instance for every test
 * case, so clock, device and timer start fresh each time.
 */
using System.Numerics;
using Quorvane.Desktop.Panel;
using Quorvane.Engine.Timing;

namespace Quorvane.Desktop.Tests;

public class BackgroundTimerTests
{
    private readonly ManualClock _clock = new();
    private readonly Device _device = new();
    private readonly BackgroundTimer _timer;

    public BackgroundTimerTests()
    {
        _timer = new BackgroundTimer(_device, _clock);
    }

    [Fact]
    public void TheAppComesBackAfterTheChosenSeconds()
    {
        _timer.SendFor(10);
        Assert.True(_device.InBackground);
        _clock.Advance(9.5);
        _timer.Update();
        Assert.True(_device.InBackground);
        Assert.Equal(0.5, _timer.Remaining!.Value, 6);
        _clock.Advance(0.5);
        _timer.Update();
        Assert.False(_device.InBackground);
        Assert.Null(_timer.Remaining);
        // The list shows one trip out and one back; the flag alone would not reveal a repeated
        // call.
        Assert.Equal(["away", "back"], _device.Calls);
    }

    [Fact]
    public void MinimisingSendsTheAppAwayUntilTheWindowIsRestored()
    {
        _timer.OnMinimized(true);
        // No length was chosen, so even 120 seconds and an Update must leave the app away until
        // the window is restored.
        _clock.Advance(120);
        _timer.Update();
        Assert.True(_device.InBackground);
        _timer.OnMinimized(false);
        Assert.False(_device.InBackground);
    }

    [Fact]
    public void RestoringTheWindowDoesNotCutShortATimedAbsence()
    {
        _timer.SendFor(61);
        _timer.OnMinimized(true);
        // The 61 seconds are still running here, so this restore must not bring the app back.
        _timer.OnMinimized(false);
        Assert.True(_device.InBackground);
        _clock.Advance(61);
        _timer.Update();
        Assert.False(_device.InBackground);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void ANegativeTimeIsRefused(double seconds)
    {
        // NaN needs its own case because NaN < 0 is false, so a plain sign check would let it
        // pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => _timer.SendFor(seconds));
        Assert.False(_device.InBackground);
    }

    private sealed class Device : IDeviceControls
    {
        public List<string> Calls { get; } = [];

        public LocationReadout Location => default;

        public IReadOnlyList<string> PermissionNames => [];

        public IReadOnlyList<string> PermissionStates => [];

        public float Heading => 0;

        public Quaternion Attitude => Quaternion.Identity;

        public bool HasGyroscope { get; set; }

        public bool HasCompass { get; set; }

        public bool InBackground { get; private set; }

        public string GetPermissionState(string permission) => "";

        public void SetPermissionState(string permission, string state)
        {
        }

        public void ResetPermissions()
        {
        }

        public void SendToBackground()
        {
            InBackground = true;
            Calls.Add("away");
        }

        public void BringToForeground()
        {
            InBackground = false;
            Calls.Add("back");
        }
    }
}
