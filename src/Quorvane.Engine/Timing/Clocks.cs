namespace Quorvane.Engine.Timing;

/// <summary>
/// The clocks of one runtime. Scaled and unscaled time advance once per frame; real time since
/// start is read straight from the clock source, so it keeps running while no frames run (the app
/// in the background).
/// </summary>
public sealed class Clocks
{
    private readonly IClockSource _clock;
    private readonly double _origin;
    private double _lastFrameReading;

    public Clocks(IClockSource clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastFrameReading = _origin;
    }

    public IClockSource Clock => _clock;

    /// <summary>Longest frame step the scaled and unscaled clocks take, like a game engine's cap.</summary>
    public double LongestFrameStep { get; set; } = 1.0 / 3.0;

    public float TimeScale { get; set; } = 1f;

    public int FrameNumber { get; private set; }

    /// <summary>Scaled seconds since the first frame, as a double for exact comparisons.</summary>
    public double ElapsedPrecise { get; private set; }

    public double UnscaledElapsedPrecise { get; private set; }

    public float FrameStep { get; private set; }

    public float UnscaledFrameStep { get; private set; }

    public float Elapsed => (float)ElapsedPrecise;

    public float UnscaledElapsed => (float)UnscaledElapsedPrecise;

    /// <summary>Real seconds since the runtime started; runs on in the background.</summary>
    public double RealSecondsSinceStartPrecise => _clock.Now - _origin;

    public float RealSecondsSinceStart => (float)RealSecondsSinceStartPrecise;

    internal void BeginFrame()
    {
        var now = _clock.Now;
        // The first frame's step is the time since the runtime was made, like every later step.
        var delta = Math.Min(now - _lastFrameReading, LongestFrameStep);
        _lastFrameReading = now;
        UnscaledFrameStep = (float)delta;
        FrameStep = (float)(delta * TimeScale);
        UnscaledElapsedPrecise += delta;
        ElapsedPrecise += delta * TimeScale;
        FrameNumber++;
    }
}
