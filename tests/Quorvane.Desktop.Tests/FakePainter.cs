using System.Numerics;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Tests;

/// <summary>A painter that measures every character as half the font size wide and records the texts drawn.</summary>
internal sealed class FakePainter : IPanelPainter
{
    public List<(string Text, Vector2 At)> Texts { get; } = [];

    public List<(string Path, PanelRect Rect)> Pictures { get; } = [];

    public void DrawPicture(string path, PanelRect rect) => Pictures.Add((path, rect));

    public int Clips { get; private set; }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void FillRect(PanelRect rect, Color color, float cornerRadius = 0)
    {
    }

    public void StrokeRect(PanelRect rect, Color color, float thickness = 1)
    {
    }

    public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add((text, position));

    public void PushClip(PanelRect rect) => Clips++;

    public void PopClip() => Clips--;
}
