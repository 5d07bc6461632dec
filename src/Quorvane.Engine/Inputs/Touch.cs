using System.Numerics;

namespace Quorvane.Engine.Inputs;

/// <summary>One finger on the screen in this frame; positions in screen pixels, y from the bottom.</summary>
public readonly record struct Touch(int Finger, TouchPhase Phase, Vector2 Position, Vector2 Movement);
