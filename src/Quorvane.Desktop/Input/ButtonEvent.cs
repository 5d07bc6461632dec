using System.Numerics;

namespace Quorvane.Desktop.Input;

/// <summary>A press (<see cref="Down"/>) or release of a mouse button as the window reported it, with where the mouse was then (window pixels, y from the top).</summary>
public readonly record struct ButtonEvent(bool Down, Vector2 At);
