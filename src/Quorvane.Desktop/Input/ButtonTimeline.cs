using System.Numerics;

namespace Quorvane.Desktop.Input;

/// <summary>
/// One mouse button as the frames see it. The window reports every press and release as it
/// happens, but the app and the panel read the button once a frame, so a press and its release
/// between two frames (a touchpad's tap, a quick click) would never be seen down. Here each
/// reported press and release takes a frame of its own, in order: a press and a release in one
/// frame are down in that frame, at the press, and up in the next, at the release. Without reports
/// (no hook in the window) it follows the button's state as read each frame, and it falls back to
/// that state too whenever no report is waiting, so it can never stay stuck down.
/// </summary>
public sealed class ButtonTimeline
{
    private readonly Queue<ButtonEvent> _pending = new();

    /// <summary>Whether the button is down in this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>Where the reported press or release that changed <see cref="Down"/> in this frame happened; null when it did not change, or changed as read (the mouse is there now).</summary>
    public Vector2? ChangedAt { get; private set; }

    /// <summary>Reports not yet given a frame (a release that waits for the frame after its press).</summary>
    public int Waiting => _pending.Count;

    /// <summary>Moves to the next frame with the reports that came since the last one and the button's state as read now.</summary>
    public void Advance(IReadOnlyList<ButtonEvent> reported, bool readDown)
    {
        foreach (var e in reported)
        {
            _pending.Enqueue(e);
        }

        ChangedAt = null;

        // A report that changes nothing (a release while up) has no frame of its own.
        while (_pending.TryPeek(out var same) && same.Down == Down)
        {
            _pending.Dequeue();
        }

        if (_pending.TryDequeue(out var next))
        {
            Down = next.Down;
            ChangedAt = next.At;
        }
        else
        {
            Down = readDown;
        }
    }
}
