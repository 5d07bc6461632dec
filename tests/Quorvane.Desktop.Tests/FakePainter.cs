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

    /// <summary>The filled rectangles, with their colours and corner radii.</summary>
    public List<(PanelRect Rect, Color Color, float CornerRadius)> Fills { get; } = [];

    /// <summary>The panel pictures drawn, where.</summary>
    public List<(PanelPicture Picture, Vector2 At)> Drawn { get; } = [];

    /// <summary>The pictures the painter holds (drawn and not released since).</summary>
    public HashSet<PanelPicture> Held { get; } = [];

    /// <summary>How many times a picture was made ready to draw (on its first draw, and again after a release).</summary>
    public int PicturesMade { get; private set; }

    public void FillRect(PanelRect rect, Color color, float cornerRadius = 0) => Fills.Add((rect, color, cornerRadius));

    public void StrokeRect(PanelRect rect, Color color, float thickness = 1)
    {
    }

    public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add((text, position));

    public void PushClip(PanelRect rect) => Clips++;

    public void PopClip() => Clips--;

    public void DrawPicture(PanelPicture picture, Vector2 position)
    {
        if (Held.Add(picture))
        {
            PicturesMade++;
        }

        Drawn.Add((picture, position));
    }

    public void ReleasePicture(PanelPicture picture) => Held.Remove(picture);

    /// <summary>Forgets what the last frame drew.</summary>
    public void ClearFrame()
    {
        Texts.Clear();
        Fills.Clear();
        Drawn.Clear();
        Pictures.Clear();
    }
}
