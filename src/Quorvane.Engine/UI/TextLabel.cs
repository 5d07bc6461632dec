using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// A UI text. When <see cref="LocalizationKey"/> is set, the text follows the selected locale: the
/// localization service writes the translated string into <see cref="Text"/>.
/// </summary>
public sealed class TextLabel : ScreenElement
{
    private string _text = "";

    public TextLabel()
    {
        CatchesPointer = false;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 48f;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    public bool WordWrap { get; set; } = true;

    /// <summary>Key into the locale tables, or null for a text that is not translated.</summary>
    public string? LocalizationKey { get; set; }

    /// <summary>Sets a text by key; its runtime's localizer (<see cref="UISystem.Localizer"/>) fills in the words.</summary>
    public TextLabel Localized(string key)
    {
        LocalizationKey = key;
        if (Runtime.UI.Localizer is { } l && l(key) is { } s)
        {
            Text = s;
        }

        return this;
    }
}
