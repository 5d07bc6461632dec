using System.Numerics;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Panel;

/// <summary>What the panel's widgets draw with: the window draws with Raylib, tests record the calls.</summary>
public interface IPanelPainter
{
    /// <summary>Size of a single line of text at a font size, in pixels.</summary>
    Vector2 MeasureText(string text, float size);

    void FillRect(PanelRect rect, Color color, float cornerRadius = 0);

    void StrokeRect(PanelRect rect, Color color, float thickness = 1);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>Limits drawing to a rectangle (nested clips intersect) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(PanelRect rect);

    void PopClip();

    /// <summary>Draws a picture file scaled to fit inside <paramref name="rect"/> (a painter without pictures draws nothing).</summary>
    void DrawPicture(string path, PanelRect rect)
    {
        _ = path;
        _ = rect;
    }

    /// <summary>Draws a picture at its own size with its top-left corner at <paramref name="position"/>.</summary>
    void DrawPicture(PanelPicture picture, Vector2 position);

    /// <summary>Frees what the painter made to draw a picture (drawn again, it is made again).</summary>
    void ReleasePicture(PanelPicture picture);
}
