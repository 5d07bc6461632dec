namespace Quorvane.Engine.Animation;

/// <summary>A named event at a time of a clip; it fires each time playback passes that time, on every loop.</summary>
public sealed record ClipEvent(float Time, string Name);
