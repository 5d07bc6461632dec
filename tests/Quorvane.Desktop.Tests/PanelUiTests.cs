/*
 * Drives PanelUi one frame at a time with made-up mouse and keyboard input, then checks what it
 * returns, stores and paints. Most tests go through Frame, which feeds the shared PanelInput,
 * draws the same four widgets and keeps rectangles read from LastRect, so that a later frame can
 * aim at a widget. A first frame therefore has to run before a rectangle is used. A click takes
 * two frames, button down and then up, and the panel carries focus, edit text and scroll between
 * frames. Tests that need other widgets define a local Draw with the same Begin, widgets, End
 * order.
 */
using System.Numerics;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;

namespace Quorvane.Desktop.Tests;

public class PanelUiTests
{
    private static readonly PanelRect Area = new(0, 0, 400, 600);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the panel, the input and the
    /// values below start afresh and no focus or edit leaks from one test to another.
    /// </summary>
    private readonly FakePainter _painter = new();
    private readonly PanelInput _input = new();
    private readonly PanelUi _ui;
    private double _number = 10;
    private string _text = "abc";
    private double _second = 1;

    public PanelUiTests()
    {
        _ui = new PanelUi(_painter);
    }

    /// <summary>
    /// Empty rectangles at (0, 0) until Frame has run once, which is why the tests open with a
    /// frame that has the button up.
    /// </summary>
    private PanelRect _button;
    private PanelRect _field;
    private PanelRect _secondField;
    /// <summary>
    /// Both results are overwritten by the next Frame, so a test has to check them right after the
    /// frame that should set them.
    /// </summary>
    private bool _clicked;
    private bool _committed;

    /// <summary>One frame of a small panel: a button, a number field, a text field and a second number field.</summary>
    private void Frame(Vector2 mouse, bool down, Action<PanelInput>? typing = null)
    {
        // Typing is cleared first and added after the mouse is set, so characters and keys last
        // for this one frame only.
        _input.ClearTyping();
        _input.SetMouse(mouse, down);
        typing?.Invoke(_input);
        _painter.Texts.Clear();
        _ui.Begin(Area, _input);
        _clicked = _ui.Button("Go");
        // LastRect belongs to the widget drawn just before, so it has to be read before the next
        // widget replaces it.
        _button = _ui.LastRect;
        _committed = _ui.NumberField("Seconds", ref _number, "0.##", 0, 100);
        _field = _ui.LastRect;
        _ui.TextField("Name", ref _text);
        _ui.NumberField("Other", ref _second);
        _secondField = _ui.LastRect;
        _ui.End();
        // Checked after End in each frame, so a test going through Frame also fails if a widget
        // leaves the painter's clip count off zero.
        Assert.Equal(0, _painter.Clips);
    }

    private static Vector2 Centre(PanelRect r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    /// <summary>
    /// A point 80% across the row and halfway down, where a press gives a field the keyboard: a row
    /// starting at x 0 and 400 wide gives x 320.
    /// </summary>
    private static Vector2 FieldBox(PanelRect r) => new(r.X + (r.Width * 0.8f), r.Y + (r.Height / 2));

    /// <summary>
    /// Sends one character per frame and the closing key in a frame of its own. The mouse rests in
    /// the bottom right corner of Area with its button up, so it cannot end the edit by a click.
    /// </summary>
    private void Type(string text, PanelKeys end)
    {
        foreach (var c in text)
        {
            Frame(new Vector2(390, 590), false, i => i.Chars.Add(c));
        }

        Frame(new Vector2(390, 590), false, i => i.Keys = end);
    }

    /// <summary>
    /// Eight backspaces are more than the fields' starting texts need ("10" is two characters), so
    /// pressing on with the text already empty has to be harmless.
    /// </summary>
    private void ClearField()
    {
        for (var i = 0; i < 8; i++)
        {
            Frame(new Vector2(390, 590), false, i => i.Keys = PanelKeys.Backspace);
        }
    }

    /// <summary>
    /// The click is reported in the release frame alone: down gives false, up gives true, and a
    /// second frame with the button still up gives false again.
    /// </summary>
    [Fact]
    public void AButtonClicksWhenPressedAndReleasedOnIt()
    {
        Frame(Vector2.Zero, false);
        Frame(Centre(_button), true);
        Assert.False(_clicked);
        Frame(Centre(_button), false);
        Assert.True(_clicked);
        Frame(Centre(_button), false);
        Assert.False(_clicked);
    }

    [Theory]
    [InlineData(true, false)]   // pressed on it, released elsewhere
    [InlineData(false, true)]   // pressed elsewhere, released on it
    public void AButtonDoesNotClickForHalfAClick(bool pressOn, bool releaseOn)
    {
        Frame(Vector2.Zero, false);
        var on = Centre(_button);
        var off = new Vector2(390, 590);
        Frame(pressOn ? on : off, true);
        Frame(releaseOn ? on : off, false);
        Assert.False(_clicked);
    }

    [Fact]
    public void ANumberFieldTakesTheKeyboardAndCommitsOnEnter()
    {
        Frame(Vector2.Zero, false);
        Frame(FieldBox(_field), true);
        Frame(FieldBox(_field), false);
        Assert.True(_ui.HasKeyboardFocus);
        ClearField();
        // All four characters arrive in a single frame here, so their order within one frame is
        // tested too.
        Frame(new Vector2(390, 590), false, i => i.Chars.AddRange("12.5".Select(c => (int)c)));
        // The number still holds 10 while the text reads 12.5, since the field writes through its
        // ref only on commit.
        Assert.Equal(10, _number);
        Frame(new Vector2(390, 590), false, i => i.Keys = PanelKeys.Enter);
        Assert.True(_committed);
        Assert.Equal(12.5, _number);
        Assert.False(_ui.HasKeyboardFocus);
    }

    /// <summary>
    /// The field's range is 0 to 100, so 250 ends as 100 and -3 as 0. The text 1e400 overflows a
    /// double to infinity and is refused like a word.
    /// </summary>
    [Theory]
    [InlineData("abc", 10.0)]     // not a number: the old value stays
    [InlineData("1e400", 10.0)]   // not finite
    [InlineData("250", 100.0)]    // clamped to the range
    [InlineData("-3", 0.0)]
    [InlineData(" 7 ", 7.0)]
    public void ANumberFieldKeepsItsValueForBadInputAndClampsToItsRange(string typed, double expected)
    {
        Frame(Vector2.Zero, false);
        Frame(FieldBox(_field), true);
        Frame(FieldBox(_field), false);
        ClearField();
        Type(typed, PanelKeys.Enter);
        // Frame empties the painter's texts, so the message looked for below must still be drawn
        // in the frame after Enter.
        Frame(new Vector2(390, 590), false);
        Assert.Equal(expected, _number);
        // An expected 10 marks the refused inputs, so a new case whose valid result is 10 would
        // wrongly be asked for the message.
        if (expected == 10.0)
        {
            Assert.Contains(_painter.Texts, t => t.Text.Contains("is not a number", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void EscapeDropsTheEdit()
    {
        Frame(Vector2.Zero, false);
        Frame(FieldBox(_field), true);
        Frame(FieldBox(_field), false);
        // The 5 goes into an edit that was not cleared; had it been committed, the number could no
        // longer be 10.
        Type("5", PanelKeys.Escape);
        Assert.Equal(10, _number);
        Assert.False(_ui.HasKeyboardFocus);
    }

    [Fact]
    public void AClickElsewhereCommitsTheEdit()
    {
        Frame(Vector2.Zero, false);
        Frame(FieldBox(_field), true);
        Frame(FieldBox(_field), false);
        ClearField();
        Frame(new Vector2(390, 590), false, i => i.Chars.Add('4'));
        // The press alone must commit; no release frame follows before the checks.
        Frame(new Vector2(390, 590), true);
        Assert.Equal(4, _number);
        Assert.False(_ui.HasKeyboardFocus);
    }

    [Fact]
    public void ClickingAnotherFieldCommitsTheFirstAndMovesTheKeyboard()
    {
        Frame(Vector2.Zero, false);
        Frame(FieldBox(_secondField), true);
        Frame(FieldBox(_secondField), false);
        ClearField();
        Frame(new Vector2(390, 590), false, i => i.Chars.Add('9'));
        // The first field is drawn before the focused one; it takes the keyboard once the other has let go.
        Frame(FieldBox(_field), true);
        Frame(FieldBox(_field), false);
        Assert.Equal(9, _second);
        // The focus id is the label given to the widget, so renaming a label in Frame breaks this
        // check.
        Assert.Equal("Seconds", _ui.FocusedId);
    }

    [Fact]
    public void TabCommitsAndMovesToTheNextField()
    {
        Frame(Vector2.Zero, false);
        Frame(FieldBox(_field), true);
        Frame(FieldBox(_field), false);
        ClearField();
        Type("3", PanelKeys.Tab);
        Assert.Equal(3, _number);
        // Focus follows drawing order, from Seconds to Name. The d typed next lands after abc, so
        // a field reached by Tab takes text at its end.
        Assert.Equal("Name", _ui.FocusedId);
        Type("d", PanelKeys.Enter);
        Assert.Equal("abcd", _text);
    }

    [Fact]
    public void AFieldOfAClosedSectionLosesTheKeyboard()
    {
        var open = true;
        var value = 1.0;
        PanelRect field = default;
        PanelRect header = default;
        void Draw(Vector2 mouse, bool down)
        {
            _input.ClearTyping();
            _input.SetMouse(mouse, down);
            _ui.Begin(Area, _input);
            open = _ui.Section("App");
            header = _ui.LastRect;
            if (open)
            {
                _ui.NumberField("Value", ref value);
                field = _ui.LastRect;
            }

            _ui.End();
        }

        Draw(Vector2.Zero, false);
        Draw(FieldBox(field), true);
        Draw(FieldBox(field), false);
        Assert.True(_ui.HasKeyboardFocus);
        Draw(Centre(header), true);
        Draw(Centre(header), false);
        Assert.False(open);
        // One more frame without the field is drawn before the focus must be gone.
        Draw(Vector2.Zero, false);
        Assert.False(_ui.HasKeyboardFocus);
    }

    [Fact]
    public void TogglesAndSlidersFollowTheMouse()
    {
        var on = false;
        var level = 5f;
        PanelRect toggle = default;
        PanelRect slider = default;
        void Draw(Vector2 mouse, bool down)
        {
            _input.ClearTyping();
            _input.SetMouse(mouse, down);
            _ui.Begin(Area, _input);
            _ui.Toggle("Gyroscope", ref on);
            toggle = _ui.LastRect;
            _ui.Slider("Level", ref level, 0, 10);
            slider = _ui.LastRect;
            _ui.End();
        }

        Draw(Vector2.Zero, false);
        Draw(Centre(toggle), true);
        Draw(Centre(toggle), false);
        Assert.True(on);

        var travel = PanelUi.SliderTravel(PanelUi.SliderBar(slider));
        var trackStart = travel.X;
        var trackWidth = travel.Width;
        // A quarter of the way along the travel on a range of 0 to 10 gives 2.5.
        Draw(new Vector2(trackStart + (trackWidth * 0.25f), slider.Y + 5), true);
        Assert.Equal(2.5f, level, 2);
        Draw(new Vector2(slider.Right + 300, slider.Y + 5), true);   // dragged past the end
        Assert.Equal(10f, level, 3);
        // Ends the drag; without this frame the next one would count as the same held button and
        // could still move the slider.
        Draw(new Vector2(slider.Right + 300, slider.Y + 5), false);
        // Horizontally this is the start of the travel, so a slider that wrongly reacted would
        // drop from 10 to 0.
        Draw(new Vector2(trackStart, slider.Y + 200), true);           // a press elsewhere does not move it
        Assert.Equal(10f, level, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(360f)]
    public void ASlidersValueSitsBesideItsBarAndTheKnobInsideIt(float heading)
    {
        var value = heading;
        _painter.ClearFrame();
        _ui.Begin(Area, _input);
        _ui.Slider("Heading °", ref value, 0f, 360f, "0");
        var row = _ui.LastRect;
        _ui.End();
        var bar = PanelUi.SliderBar(row);

        var (text, at) = _painter.Texts.Single(t => t.Text == heading.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(at.X >= bar.Right, $"the value '{text}' at {at.X} is drawn over the bar ending at {bar.Right}");
        Assert.True(at.X + _painter.MeasureText(text, PanelTheme.FontSize).X <= row.Right);
        // Relies on the slider being the last widget drawn and its knob the last fill painted.
        var knob = _painter.Fills.Last().Rect;
        Assert.True(knob.X >= bar.X && knob.Right <= bar.Right, $"the knob {knob} leaves the bar {bar}");
    }

    [Fact]
    public void ASlidersBarEndsGiveItsMinimumAndMaximum()
    {
        var value = 50f;
        PanelRect row = default;
        void Draw(Vector2 mouse, bool down)
        {
            _input.SetMouse(mouse, down);
            _ui.Begin(Area, _input);
            _ui.Slider("Pitch", ref value, 0f, 100f);
            row = _ui.LastRect;
            _ui.End();
        }

        Draw(Vector2.Zero, false);
        var bar = PanelUi.SliderBar(row);
        // Presses exactly on the bar's edge and compares without tolerance, so the ends have to
        // give exactly 0 and 100.
        Draw(new Vector2(bar.X, bar.Y + 2), true);
        Assert.Equal(0f, value);
        Draw(new Vector2(bar.X, bar.Y + 2), false);
        Draw(new Vector2(bar.Right, bar.Y + 2), true);
        Assert.Equal(100f, value);
    }

    [Fact]
    public void AListDrawsOnlyTheRowsInViewAndFollowsTheTail()
    {
        var drawn = new List<int>();
        var count = 200;
        void Draw(float wheel)
        {
            drawn.Clear();
            _input.ClearTyping();
            // The pointer has to be over the list for the wheel to reach it.
            _input.SetMouse(new Vector2(100, 100), false);
            _input.Wheel = wheel;
            _ui.Begin(Area, _input);
            _ui.List("log", 200, count, (i, r) => drawn.Add(i), stickToBottom: true);
            _ui.End();
        }

        Draw(0);
        Draw(0);
        Assert.InRange(drawn.Count, 5, 15);
        Assert.Equal(count - 1, drawn[^1]);
        count = 210;
        Draw(0);
        Assert.Equal(209, drawn[^1]);
        // A positive wheel scrolls up. Rows 0 to 209 exist here, so a last row below 209 shows the
        // view has left the tail, and growing to 220 must then not move it.
        Draw(5);   // scrolled up: new rows no longer pull the view down
        var last = drawn[^1];
        Assert.True(last < 209);
        count = 220;
        Draw(0);
        Assert.Equal(last, drawn[^1]);
    }

    [Fact]
    public void ThePanelScrollsWithinItsContent()
    {
        void Draw(float wheel)
        {
            _input.ClearTyping();
            _input.SetMouse(new Vector2(100, 100), false);
            _input.Wheel = wheel;
            // Only 200 high, so that thirty lines overflow it. The wheel steps of 100 overshoot
            // both ways, and Scroll has to stop at the content height less 200 and at 0.
            _ui.Begin(new PanelRect(0, 0, 400, 200), _input);
            for (var i = 0; i < 30; i++)
            {
                _ui.Text($"line {i}");
            }

            _ui.End();
        }

        Draw(0);
        Draw(-100);
        Assert.Equal(_ui.ContentHeight - 200, _ui.Scroll, 1);
        Draw(100);
        Assert.Equal(0, _ui.Scroll);
    }
}
