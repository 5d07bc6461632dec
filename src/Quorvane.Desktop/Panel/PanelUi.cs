using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Panel;

/// <summary>
/// The device panel's immediate-mode widgets: each frame the sections call them in order, and each
/// call lays itself out below the previous one, draws itself and answers what the mouse and keyboard
/// did to it. Widgets are told apart by their label within the current section; a label may carry a
/// hidden suffix after "##" to make two equal labels distinct. Text and number fields take the
/// keyboard on a click and give it back on Enter, Tab (which moves to the next field), Escape (which
/// drops the edit) or a click elsewhere; while one has it, <see cref="HasKeyboardFocus"/> is true
/// and the window keeps the keys from the app.
/// </summary>
public sealed class PanelUi
{
    private readonly IPanelPainter _painter;
    private readonly Dictionary<string, bool> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ListState> _lists = new(StringComparer.Ordinal);
    private readonly List<PanelRect> _clips = [];
    private readonly HashSet<PanelPicture> _pictures = [];
    private readonly StringBuilder _edit = new();
    private PanelInput _input = new();
    private PanelRect _area;
    private float _x;
    private float _w;
    private float _y;
    private float _scroll;
    private float _contentHeight;
    private string _scope = "";
    private int _columns = 1;
    private int _column;
    private float _rowY;
    private float _rowHeight;
    private string? _active;
    private string? _focus;
    private PanelRect _focusRect;
    private bool _focusSeen;
    private int _caret;
    private bool _commitRequested;
    private bool _takeNextFocus;
    private string? _errorId;
    private string _errorText = "";
    private string? _wheelOwner;
    private string? _pendingFocus;

    public PanelUi(IPanelPainter painter)
    {
        _painter = painter;
    }

    /// <summary>A text or number field has the keyboard.</summary>
    public bool HasKeyboardFocus => _focus is not null;

    /// <summary>The id of the field with the keyboard, or null.</summary>
    public string? FocusedId => _focus;

    /// <summary>The rectangle of the widget drawn last (window pixels).</summary>
    public PanelRect LastRect { get; private set; }

    /// <summary>How far the panel is scrolled, in pixels.</summary>
    public float Scroll => _scroll;

    /// <summary>Height of everything the panel drew in the previous frame.</summary>
    public float ContentHeight => _contentHeight;

    public IPanelPainter Painter => _painter;

    public PanelInput Input => _input;

    /// <summary>Width available to the current widget column.</summary>
    public float ContentWidth => _w;

    public void Begin(PanelRect area, PanelInput input)
    {
        _input = input;
        _area = area;
        _scope = "";
        _columns = 1;
        _column = 0;
        _focusSeen = false;
        if (input.MousePressed)
        {
            _pendingFocus = null;
        }

        if (input.MousePressed && _focus is not null && !_focusRect.Contains(input.Mouse))
        {
            _commitRequested = true;
        }

        _wheelOwner = null;
        if (area.Contains(input.Mouse) && input.Wheel != 0)
        {
            _wheelOwner = "";
            foreach (var (id, list) in _lists)
            {
                if (list.Rect.Contains(input.Mouse))
                {
                    _wheelOwner = id;
                }
            }

            if (_wheelOwner.Length == 0)
            {
                _scroll -= input.Wheel * PanelTheme.RowHeight * 3;
            }
        }

        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, _contentHeight - area.Height));
        _painter.FillRect(area, PanelTheme.Background);
        PushClip(area);
        _x = area.X + PanelTheme.Padding;
        _w = area.Width - (2 * PanelTheme.Padding) - 6;
        _y = area.Y + PanelTheme.Padding - _scroll;
    }

    public void End()
    {
        EndColumns();
        _contentHeight = _y + _scroll - _area.Y + PanelTheme.Padding;
        if (_contentHeight > _area.Height)
        {
            var frac = _area.Height / _contentHeight;
            var barH = MathF.Max(24, _area.Height * frac);
            var barY = _area.Y + ((_area.Height - barH) * (_scroll / (_contentHeight - _area.Height)));
            _painter.FillRect(new PanelRect(_area.Right - 6, barY, 4, barH), PanelTheme.Hover, 2);
        }

        PopClip();
        if (_focus is not null && !_focusSeen)
        {
            // The focused field was not drawn (its section closed): it loses the keyboard unedited.
            _focus = null;
        }

        _commitRequested = false;
        if (_input.MouseReleased || !_input.MouseDown)
        {
            _active = null;
        }
    }

    /// <summary>Drops the keyboard focus without applying the edit.</summary>
    public void ClearFocus() => _focus = null;

    /// <summary>Lays the following widgets out side by side, <paramref name="columns"/> per row.</summary>
    public void BeginColumns(int columns)
    {
        EndColumns();
        _columns = Math.Max(1, columns);
        _column = 0;
        _rowY = _y;
        _rowHeight = 0;
    }

    public void EndColumns()
    {
        if (_columns > 1 && _column > 0)
        {
            _y = _rowY + _rowHeight + PanelTheme.Gap;
        }

        _columns = 1;
        _column = 0;
    }

    public void Space(float height = 6) => NextRect(height);

    /// <summary>A collapsible section header; the widgets after it belong to it. Returns whether it is open.</summary>
    public bool Section(string title, bool openByDefault = true)
    {
        EndColumns();
        _scope = "";
        var id = "section/" + title;
        if (!_open.TryGetValue(id, out var open))
        {
            open = openByDefault;
        }

        Space(4);
        var r = NextRect(PanelTheme.RowHeight + 2);
        if (Clicked(id, r))
        {
            open = !open;
        }

        _open[id] = open;
        _painter.FillRect(r, Hot(r) ? PanelTheme.Hover : PanelTheme.Header, 3);
        DrawTextLeft((open ? "▾ " : "▸ ") + title, r, 6, PanelTheme.Text);
        _scope = title + "/";
        return open;
    }

    /// <summary>Opens or closes a section from code.</summary>
    public void SetSectionOpen(string title, bool open) => _open["section/" + title] = open;

    /// <summary>A line of text.</summary>
    public void Text(string text, Color? color = null)
    {
        var r = NextRect(PanelTheme.FontSize + 5);
        DrawTextLeft(text, r, 0, color ?? PanelTheme.Text);
    }

    /// <summary>
    /// Text over as many lines as it takes, never cut: broken at spaces, and a word too long for a
    /// line (a file's path) after its last '/' that fits, else between letters.
    /// </summary>
    public void WrappedText(string text, Color? color = null)
    {
        var lines = Wrap(text, _columns > 1 ? (_w - (PanelTheme.Gap * (_columns - 1))) / _columns : _w);
        foreach (var line in lines)
        {
            Text(line, color);
        }
    }

    /// <summary>The lines <see cref="WrappedText"/> draws in <paramref name="width"/> pixels.</summary>
    public List<string> Wrap(string text, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Fits(candidate, width))
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }

            line = word;
            while (!Fits(line, width) && line.Length > 1)
            {
                var cut = CutAt(line, width);
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }

        if (line.Length > 0 || lines.Count == 0)
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>
    /// <paramref name="text"/> as it fits in <paramref name="width"/> pixels on one line: whole, or
    /// cut after as many letters as fit before a trailing "…".
    /// </summary>
    public string Ellipsize(string text, float width)
    {
        if (Fits(text, width))
        {
            return text;
        }

        // The longest start that fits with the ellipsis, by halving.
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(text[..mid] + Ellipsis, width))
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return text[..lo].TrimEnd() + Ellipsis;
    }

    public const string Ellipsis = "…";

    private bool Fits(string text, float width) => _painter.MeasureText(text, PanelTheme.FontSize).X <= width;

    // Where a word too long for a line is broken: after the last '/' that fits, else after the last letter that fits (at least one).
    private int CutAt(string word, float width)
    {
        var fits = 1;
        while (fits < word.Length && Fits(word[..(fits + 1)], width))
        {
            fits++;
        }

        var slash = word.LastIndexOf('/', fits - 1);
        return slash > 0 ? slash + 1 : fits;
    }

    /// <summary>A name and its value on one row.</summary>
    public void Readout(string label, string value, Color? valueColor = null)
    {
        var r = NextRect(PanelTheme.FontSize + 5);
        var (left, right) = Split(r);
        DrawTextLeft(Visible(label), left, 0, PanelTheme.Dim);
        DrawTextLeft(value, right, 0, valueColor ?? PanelTheme.Text);
    }

    public bool Button(string label)
    {
        var id = Id(label);
        var r = NextRect(PanelTheme.RowHeight);
        var clicked = Clicked(id, r);
        var color = _active == id && Hot(r) ? PanelTheme.Active : Hot(r) ? PanelTheme.Hover : PanelTheme.Widget;
        _painter.FillRect(r, color, 4);
        var text = Visible(label);
        var size = _painter.MeasureText(text, PanelTheme.FontSize);
        DrawClipped(text, new Vector2(r.X + ((r.Width - size.X) / 2), r.Y + ((r.Height - size.Y) / 2)), r, PanelTheme.Text);
        return clicked;
    }

    /// <summary>A picture file as a button of the given height (thumbnails in columns); returns whether it was clicked.</summary>
    public bool Picture(string id, string path, float height)
    {
        var r = NextRect(height);
        var clicked = Clicked(Id(id), r);
        _painter.FillRect(r, PanelTheme.Field, 4);
        _painter.DrawPicture(path, r);
        if (Hot(r))
        {
            _painter.StrokeRect(r, PanelTheme.Active, 2);
        }

        return clicked;
    }

    public bool Toggle(string label, ref bool value)
    {
        var id = Id(label);
        var r = NextRect(PanelTheme.RowHeight);
        var changed = false;
        if (Clicked(id, r))
        {
            value = !value;
            changed = true;
        }

        var box = new PanelRect(r.X, r.Y + ((r.Height - 16) / 2), 16, 16);
        _painter.FillRect(box, Hot(r) ? PanelTheme.Hover : PanelTheme.Widget, 3);
        if (value)
        {
            _painter.FillRect(box.Inset(4), PanelTheme.Active, 2);
        }

        DrawTextLeft(Visible(label), new PanelRect(r.X + 22, r.Y, r.Width - 22, r.Height), 0, PanelTheme.Text);
        return changed;
    }

    /// <summary>
    /// A slider: its label, the bar, and its value in a column of its own right of the bar. The
    /// visible bar is the control: its ends are the minimum and the maximum, the knob stays inside
    /// it, and a press on the bar's row (or a drag past its ends) takes the nearest value.
    /// </summary>
    public bool Slider(string label, ref float value, float min, float max, string format = "0.##")
    {
        var id = Id(label);
        var r = NextRect(PanelTheme.RowHeight);
        var (left, right) = Split(r);
        var bar = SliderBar(r);
        var travel = SliderTravel(bar);
        var old = value;
        if (Hot(right with { Width = bar.Right + 1 - right.X }) && _input.MousePressed)
        {
            _active = id;
        }

        if (_active == id && _input.MouseDown && travel.Width > 0)
        {
            var t = Math.Clamp((_input.Mouse.X - travel.X) / travel.Width, 0f, 1f);
            value = min + ((max - min) * t);
        }

        value = Math.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
        DrawTextLeft(Visible(label), left, 0, PanelTheme.Dim);
        var frac = max == min ? 0 : (value - min) / (max - min);
        var knobX = travel.X + (travel.Width * frac);
        _painter.FillRect(bar, PanelTheme.Field, 3);
        _painter.FillRect(bar with { Width = knobX - bar.X }, PanelTheme.Active, 3);
        _painter.FillRect(new PanelRect(knobX - (KnobWidth / 2), r.Y + 3, KnobWidth, r.Height - 6), _active == id ? PanelTheme.Text : PanelTheme.Dim, 3);
        var text = value.ToString(format, CultureInfo.InvariantCulture);
        var size = _painter.MeasureText(text, PanelTheme.FontSize);
        var column = new PanelRect(bar.Right, r.Y, r.Right - bar.Right, r.Height);
        DrawClipped(text, new Vector2(column.Right - size.X, r.Y + ((r.Height - size.Y) / 2)), column, PanelTheme.Text);
        return value != old;
    }

    private const float KnobWidth = 10f;

    /// <summary>The visible bar of a slider drawn in the row <paramref name="row"/>.</summary>
    public static PanelRect SliderBar(PanelRect row)
    {
        var x = row.X + MathF.Floor(row.Width * 0.42f);
        var right = row.Right - PanelTheme.SliderValueWidth - 6;
        return new PanelRect(x, row.Y + (row.Height / 2) - 3, MathF.Max(KnobWidth, right - x), 6);
    }

    /// <summary>Where the knob's centre runs on a slider's bar: from the minimum to the maximum, the knob never past the bar's ends.</summary>
    public static PanelRect SliderTravel(PanelRect bar) => bar with { X = bar.X + (KnobWidth / 2), Width = bar.Width - KnobWidth };

    /// <summary>A number field. Returns true when an edit was committed with a valid number (clamped to the range).</summary>
    public bool NumberField(string label, ref double value, string format = "0.######", double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        var shown = value.ToString(format, CultureInfo.InvariantCulture);
        if (!Field(label, shown, out var committed))
        {
            return false;
        }

        if (!TryParseNumber(committed, out var parsed))
        {
            SetError(Id(label), $"'{committed}' is not a number");
            return false;
        }

        value = Math.Clamp(parsed, min, max);
        return true;
    }

    /// <summary>A text field. Returns true when an edit was committed.</summary>
    public bool TextField(string label, ref string value)
    {
        if (!Field(label, value, out var committed))
        {
            return false;
        }

        value = committed;
        return true;
    }

    /// <summary>
    /// A list of <paramref name="count"/> rows of fixed height in a box of its own that scrolls with
    /// the wheel; only the rows in view are drawn. With <paramref name="stickToBottom"/> it follows
    /// new rows while it is scrolled to the end (a live tail).
    /// </summary>
    public void List(string label, float height, int count, Action<int, PanelRect> drawRow, bool stickToBottom = false)
    {
        EndColumns();
        var id = Id(label);
        var r = NextRect(height);
        if (!_lists.TryGetValue(id, out var state))
        {
            state = new ListState { AtBottom = true };
            _lists[id] = state;
        }

        state.Rect = r;
        var rowH = PanelTheme.FontSize + 3;
        var inner = r.Inset(4);
        var contentH = count * rowH;
        var maxScroll = MathF.Max(0, contentH - inner.Height);
        if (_wheelOwner == id)
        {
            state.Scroll -= _input.Wheel * rowH * 3;
            state.AtBottom = state.Scroll >= maxScroll - 0.5f;
        }

        if (stickToBottom && state.AtBottom)
        {
            state.Scroll = maxScroll;
        }

        state.Scroll = Math.Clamp(state.Scroll, 0, maxScroll);
        state.AtBottom = state.Scroll >= maxScroll - 0.5f;
        _painter.FillRect(r, PanelTheme.Field, 4);
        PushClip(inner);
        var first = (int)(state.Scroll / rowH);
        var last = Math.Min(count - 1, (int)((state.Scroll + inner.Height) / rowH));
        for (var i = Math.Max(0, first); i <= last; i++)
        {
            drawRow(i, new PanelRect(inner.X, inner.Y + (i * rowH) - state.Scroll, inner.Width, rowH));
        }

        PopClip();
        if (contentH > inner.Height)
        {
            var barH = MathF.Max(16, inner.Height * inner.Height / contentH);
            var barY = inner.Y + ((inner.Height - barH) * (maxScroll == 0 ? 0 : state.Scroll / maxScroll));
            _painter.FillRect(new PanelRect(r.Right - 5, barY, 3, barH), PanelTheme.Hover, 1);
        }
    }

    /// <summary>
    /// A picture on a row of its own height, centred across the column. Returns where its top-left
    /// corner is (window pixels). The panel remembers it, to release it when it goes.
    /// </summary>
    public Vector2 Picture(PanelPicture picture)
    {
        var r = NextRect(picture.Height);
        var origin = new Vector2(r.X + MathF.Max(0, (r.Width - picture.Width) / 2), r.Y);
        _painter.DrawPicture(picture, origin);
        _pictures.Add(picture);
        return origin;
    }

    /// <summary>Releases every picture shown so far through the painter (the window does it before its GL context goes).</summary>
    public void ReleasePictures()
    {
        foreach (var picture in _pictures)
        {
            _painter.ReleasePicture(picture);
        }

        _pictures.Clear();
    }

    /// <summary>Draws text at the left of a rectangle, cut at its right edge.</summary>
    public void DrawTextLeft(string text, PanelRect r, float indent, Color color)
    {
        var size = _painter.MeasureText(text, PanelTheme.FontSize);
        DrawClipped(text, new Vector2(r.X + indent, r.Y + ((r.Height - size.Y) / 2)), r, color);
    }

    internal static bool TryParseNumber(string text, out double value)
    {
        var t = text.Trim();
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value))
        {
            return true;
        }

        value = 0;
        return false;
    }

    private bool Field(string label, string shown, out string committed)
    {
        var id = Id(label);
        committed = "";
        var r = NextRect(PanelTheme.RowHeight);
        var (left, box) = Split(r);
        var result = false;
        if (Hot(box) && _input.MousePressed && _focus != id)
        {
            // Taken once the field that has the keyboard has let go of it (it commits on this click).
            _pendingFocus = id;
        }

        var justFocused = false;
        if ((_pendingFocus == id || _takeNextFocus) && _focus is null)
        {
            // The keys of the frame that moved the keyboard here were meant for the field before.
            justFocused = true;
            _takeNextFocus = false;
            _pendingFocus = null;
            _focus = id;
            _commitRequested = false;
            _edit.Clear().Append(shown);
            _caret = _edit.Length;
            if (_errorId == id)
            {
                _errorId = null;
            }
        }

        if (_focus == id && !justFocused)
        {
            _focusSeen = true;
            _focusRect = box;
            var keys = _input.Keys;
            Type(keys);
            if (keys.HasFlag(PanelKeys.Escape))
            {
                _focus = null;
            }
            else if (keys.HasFlag(PanelKeys.Enter) || keys.HasFlag(PanelKeys.Tab) || _commitRequested)
            {
                committed = _edit.ToString();
                result = true;
                _focus = null;
                _commitRequested = false;
                _takeNextFocus = keys.HasFlag(PanelKeys.Tab);
            }
        }

        if (_focus == id)
        {
            _focusSeen = true;
            _focusRect = box;
        }

        var focused = _focus == id;
        var error = _errorId == id;
        DrawTextLeft(Visible(label), left, 0, error ? PanelTheme.Error : PanelTheme.Dim);
        _painter.FillRect(box, PanelTheme.Field, 3);
        _painter.StrokeRect(box, error ? PanelTheme.Error : focused ? PanelTheme.Active : Hot(box) ? PanelTheme.Hover : PanelTheme.Widget, focused ? 2 : 1);
        var text = focused ? _edit.ToString() : shown;
        var textSize = _painter.MeasureText(text, PanelTheme.FontSize);
        var origin = new Vector2(box.X + 5, box.Y + ((box.Height - textSize.Y) / 2));
        if (focused)
        {
            var caretX = _painter.MeasureText(text[.._caret], PanelTheme.FontSize).X;
            var shift = MathF.Max(0, caretX - (box.Width - 12));
            origin.X -= shift;
            DrawClipped(text, origin, box.Inset(2), PanelTheme.Text);
            _painter.FillRect(new PanelRect(origin.X + caretX, box.Y + 4, 1.5f, box.Height - 8), PanelTheme.Text);
        }
        else
        {
            DrawClipped(text, origin, box.Inset(2), PanelTheme.Text);
        }

        if (error)
        {
            Text(_errorText, PanelTheme.Error);
        }

        return result;
    }

    private void Type(PanelKeys keys)
    {
        foreach (var cp in _input.Chars)
        {
            if (cp >= 32 && cp != 127)
            {
                var s = char.ConvertFromUtf32(cp);
                _edit.Insert(_caret, s);
                _caret += s.Length;
            }
        }

        if (_input.Paste is { } paste)
        {
            var clean = paste.Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
            _edit.Insert(_caret, clean);
            _caret += clean.Length;
        }

        if (keys.HasFlag(PanelKeys.Backspace) && _caret > 0)
        {
            _edit.Remove(_caret - 1, 1);
            _caret--;
        }

        if (keys.HasFlag(PanelKeys.Delete) && _caret < _edit.Length)
        {
            _edit.Remove(_caret, 1);
        }

        if (keys.HasFlag(PanelKeys.Left))
        {
            _caret = Math.Max(0, _caret - 1);
        }

        if (keys.HasFlag(PanelKeys.Right))
        {
            _caret = Math.Min(_edit.Length, _caret + 1);
        }

        if (keys.HasFlag(PanelKeys.Home))
        {
            _caret = 0;
        }

        if (keys.HasFlag(PanelKeys.End))
        {
            _caret = _edit.Length;
        }
    }

    private void SetError(string id, string text)
    {
        _errorId = id;
        _errorText = text;
    }

    private string Id(string label) => _scope + label;

    private static string Visible(string label)
    {
        var i = label.IndexOf("##", StringComparison.Ordinal);
        return i < 0 ? label : label[..i];
    }

    private (PanelRect Left, PanelRect Right) Split(PanelRect r)
    {
        var lw = MathF.Floor(r.Width * 0.42f);
        return (r with { Width = lw - 4 }, new PanelRect(r.X + lw, r.Y, r.Width - lw, r.Height));
    }

    private PanelRect NextRect(float height)
    {
        PanelRect r;
        if (_columns > 1)
        {
            var cw = (_w - (PanelTheme.Gap * (_columns - 1))) / _columns;
            r = new PanelRect(_x + (_column * (cw + PanelTheme.Gap)), _rowY, cw, height);
            _rowHeight = MathF.Max(_rowHeight, height);
            _column++;
            if (_column == _columns)
            {
                _column = 0;
                _y = _rowY + _rowHeight + PanelTheme.Gap;
                _rowY = _y;
                _rowHeight = 0;
            }
        }
        else
        {
            r = new PanelRect(_x, _y, _w, height);
            _y += height + PanelTheme.Gap;
        }

        LastRect = r;
        return r;
    }

    private bool Hot(PanelRect r) => r.Contains(_input.Mouse) && (_clips.Count == 0 || _clips[^1].Contains(_input.Mouse));

    /// <summary>A press that started on the rectangle and was released on it.</summary>
    private bool Clicked(string id, PanelRect r)
    {
        if (Hot(r) && _input.MousePressed)
        {
            _active = id;
        }

        return _active == id && _input.MouseReleased && Hot(r);
    }

    private void DrawClipped(string text, Vector2 at, PanelRect clip, Color color)
    {
        var size = _painter.MeasureText(text, PanelTheme.FontSize);
        if (at.X >= clip.X && at.X + size.X <= clip.Right && at.Y >= clip.Y - 2 && at.Y + size.Y <= clip.Bottom + 2)
        {
            // Fits: no clip (each clip change costs the window a draw call).
            _painter.DrawText(text, at, PanelTheme.FontSize, color);
            return;
        }

        PushClip(clip);
        _painter.DrawText(text, at, PanelTheme.FontSize, color);
        PopClip();
    }

    private void PushClip(PanelRect r)
    {
        var clip = _clips.Count == 0 ? r : _clips[^1].Intersect(r);
        _clips.Add(clip);
        _painter.PushClip(clip);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        _painter.PopClip();
    }

    private sealed class ListState
    {
        public PanelRect Rect { get; set; }

        public float Scroll { get; set; }

        public bool AtBottom { get; set; }
    }
}
