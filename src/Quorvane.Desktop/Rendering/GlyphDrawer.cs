using System.Numerics;
using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>Draws runs of text glyph by glyph in the window's 2D space (y down), as Raylib would, without its per-glyph search.</summary>
internal static class GlyphDrawer
{
    /// <summary>Draws text[start..start+length) with the line's top-left corner at <paramref name="topLeft"/>; returns the pen's end x.</summary>
    public static float DrawRun(FontFace face, string text, int start, int length, Vector2 topLeft, float size, Color tint)
    {
        var x = topLeft.X;
        var scale = size / face.BaseSize;
        var pad = face.Font.GlyphPadding;
        var end = start + length;
        for (var i = start; i < end;)
        {
            var cp = TextLayout.CodePointAt(text, i, out var len);
            i += len;
            if (cp == '\r')
            {
                continue;
            }

            if (cp != ' ' && cp != '\t')
            {
                var index = face.GlyphIndex(cp);
                var g = face.Glyph(index);
                var rec = face.Rec(index);
                var dst = new Rectangle(
                    x + ((g.OffsetX - pad) * scale),
                    topLeft.Y + ((g.OffsetY - pad) * scale),
                    (rec.Width + (2 * pad)) * scale,
                    (rec.Height + (2 * pad)) * scale);
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                Raylib.DrawTexturePro(face.Font.Texture, src, dst, Vector2.Zero, 0, tint);
            }

            x += face.Advance(cp, size);
        }

        return x;
    }

    public static float Measure(FontFace face, string text, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length;)
        {
            var cp = TextLayout.CodePointAt(text, i, out var len);
            i += len;
            w += face.Advance(cp, size);
        }

        return w;
    }
}
