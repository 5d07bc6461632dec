/*
 * Checks where TextLayout.Layout breaks text into lines and how wide it reports them. A fixed
 * 10-unit advance per character stands in for font metrics, so a width of 75 holds seven
 * characters and the expected breaks can be counted by hand.
 */
using Quorvane.Desktop.Rendering;

namespace Quorvane.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 units wide.
    private static List<string> Lines(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, width, wrap, _ => 10f, lines);
        return lines.ConvertAll(l => text.Substring(l.Start, l.Length));
    }

    [Theory]
    [InlineData("one two three", 75f, new[] { "one two", "three" })]
    [InlineData("one two three", 200f, new[] { "one two three" })]
    [InlineData("one  two", 35f, new[] { "one", "two" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]   // a word wider than the line breaks between letters
    [InlineData("a\nb c", 100f, new[] { "a", "b c" })]
    [InlineData("trailing   ", 200f, new[] { "trailing" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("ÁÉÍÓÚ Ñ", 55f, new[] { "ÁÉÍÓÚ", "Ñ" })]
    public void WrapsAtSpacesAndLineFeeds(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void WithoutWrapOnlyLineFeedsBreak()
    {
        // The first line measures 110 units against a width of 20, yet stays whole.
        Assert.Equal(["a long line", "next"], Lines("a long line\nnext", 20f, wrap: false));
    }

    [Fact]
    public void LineWidthsLeaveOutTheSpaceAtTheBreak()
    {
        var lines = new List<TextLine>();
        // All five characters need 50 units, so the text breaks at the space; counting that space
        // would make the first width 30.
        TextLayout.Layout("ab cd", 35f, true, _ => 10f, lines);
        Assert.Equal([20f, 20f], lines.Select(l => l.Width));
    }
}
