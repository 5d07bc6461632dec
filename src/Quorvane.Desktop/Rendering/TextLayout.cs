namespace Quorvane.Desktop.Rendering;

/// <summary>One laid-out line: a range of the text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at line feeds always, and with word wrap where the next word would pass
/// the width (at spaces; a word wider than the whole width is broken between letters). Advances
/// come from the caller, so the rules are the same for every font and testable without one.
/// </summary>
public static class TextLayout
{
    /// <param name="advance">Width of one code point at the size being laid out.</param>
    public static void Layout(string text, float maxWidth, bool wrap, Func<int, float> advance, List<TextLine> into)
    {
        into.Clear();
        var i = 0;
        while (i <= text.Length)
        {
            var end = text.IndexOf('\n', i);
            if (end < 0)
            {
                end = text.Length;
            }

            LayoutParagraph(text, i, end, maxWidth, wrap, advance, into);
            i = end + 1;
        }
    }

    private static void LayoutParagraph(string text, int start, int end, float maxWidth, bool wrap, Func<int, float> advance, List<TextLine> into)
    {
        if (!wrap || maxWidth <= 0)
        {
            var trimmed = TrimEnd(text, start, end);
            into.Add(new TextLine(start, trimmed - start, Measure(text, start, trimmed, advance)));
            return;
        }

        var lineStart = start;
        var lineWidth = 0f;
        var lastBreak = -1;
        var i = start;
        while (i < end)
        {
            var cp = CodePointAt(text, i, out var len);
            if (text[i] == '\r')
            {
                i += len;
                continue;
            }

            var w = advance(cp);
            if (cp == ' ')
            {
                lastBreak = i;
                lineWidth += w;
                i += len;
                continue;
            }

            if (lineWidth + w > maxWidth && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    var end0 = TrimEnd(text, lineStart, lastBreak);
                    into.Add(new TextLine(lineStart, end0 - lineStart, Measure(text, lineStart, end0, advance)));
                    i = SkipSpaces(text, lastBreak, end);
                }
                else
                {
                    into.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                }

                lineStart = i;
                lineWidth = 0;
                lastBreak = -1;
                continue;
            }

            lineWidth += w;
            i += len;
        }

        var last = TrimEnd(text, lineStart, end);
        into.Add(new TextLine(lineStart, last - lineStart, Measure(text, lineStart, last, advance)));
    }

    public static float Measure(string text, int start, int end, Func<int, float> advance)
    {
        var w = 0f;
        for (var i = start; i < end;)
        {
            var cp = CodePointAt(text, i, out var len);
            if (cp != '\r')
            {
                w += advance(cp);
            }

            i += len;
        }

        return w;
    }

    /// <summary>The code point at <paramref name="i"/> (a surrogate pair counts as one).</summary>
    public static int CodePointAt(string text, int i, out int length)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }

        length = 1;
        return text[i];
    }

    private static int SkipSpaces(string text, int i, int end)
    {
        while (i < end && text[i] == ' ')
        {
            i++;
        }

        return i;
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
        {
            end--;
        }

        return end;
    }
}
