using Quorvane.Engine.Timing;

namespace Quorvane.Desktop;

/// <summary>
/// The window's clock on its fixed step (<see cref="DesktopWindowOptions.FixedStep"/>): it reads
/// the number of frames the window has begun over the frame rate, so N frames are exactly N/60 s
/// of the app's time however long they took to draw, and a run's times are the same on a busy
/// machine as on an idle one. Counting frames rather than adding 1/60 keeps the sum exact.
/// </summary>
public sealed class FixedStepClock(int framesPerSecond = 60) : IClockSource
{
    public int FramesPerSecond { get; } = framesPerSecond > 0 ? framesPerSecond : throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "a frame rate is positive");

    /// <summary>Steps taken so far.</summary>
    public long Steps { get; private set; }

    public double Now => Steps / (double)FramesPerSecond;

    /// <summary>Moves the clock on by one frame.</summary>
    public void Step() => Steps++;
}
