using System.Numerics;

namespace Quorvane.Engine.Mathematics;

/// <summary>An axis-aligned rectangle in screen pixels, y measured from the bottom.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Top;
}
