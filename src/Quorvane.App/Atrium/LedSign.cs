using System.Numerics;

namespace Quorvane.App.Atrium;

/// <summary>
/// The sizes and times of the atrium's LED signs. The scroll rate (10 layout units a second) and
/// the repeat point (1,400 units) are the LED manager's; the text's size, the sign's window and
/// the floors' loops are chosen to go with them: letters pass at about three a second, each
/// floor's text is longer than the repeat point, and four loops scroll the longest of a floor's
/// texts (in any language) past whole.
/// </summary>
public static class LedSign
{
    /// <summary>The text's size in its layout units.</summary>
    public const float FontSize = 6.5f;

    /// <summary>Where the text starts, in from the window's left edge (layout units).</summary>
    public const float TextInset = FontSize / 4f;

    /// <summary>One loop of a floor's LED animation, seconds.</summary>
    public const float LoopSeconds = 50f;

    /// <summary>How many loops of its LED animation a floor shows (the loop counters' default).</summary>
    public const int FloorLoops = 4;

    /// <summary>
    /// The text window of the signs, in the text's layout units (wide × high): four to one, and as
    /// high as the text's size and two thirds, so a letter fills the sign's height at any size.
    /// </summary>
    public static readonly Vector2 TextWindow = new(FontSize * 20f / 3f, FontSize * 5f / 3f);
}
