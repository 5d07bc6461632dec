using System.Numerics;

namespace Quorvane.Desktop.Layout;

/// <summary>A rectangle in window pixels, y from the top.</summary>
public readonly record struct PanelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public PanelRect Inset(float by) => new(X + by, Y + by, MathF.Max(0, Width - (2 * by)), MathF.Max(0, Height - (2 * by)));

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public PanelRect Intersect(PanelRect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return new PanelRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}
