using System.Runtime.CompilerServices;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// Laid-out lines of text kept per owner (a label, a 3D text, a dropdown's option), laid out again
/// only when the text, its size, the width, wrapping or the font face changes: a steady frame
/// neither lays out nor allocates.
/// </summary>
internal sealed class TextBlocks
{
    private readonly ConditionalWeakTable<object, Block> _blocks = [];

    /// <param name="owner">What the text belongs to; its block goes when the owner goes.</param>
    /// <param name="size">The size the lines are measured at, in the units they are drawn in.</param>
    public List<TextLine> Lines(object owner, string text, FontFace face, float size, float width, bool wrap)
    {
        var block = _blocks.GetOrCreateValue(owner);
        if (!string.Equals(block.Text, text, StringComparison.Ordinal) || block.Size != size || block.Width != width || block.Wrap != wrap || block.Face != face)
        {
            block.Text = text;
            block.Size = size;
            block.Width = width;
            block.Wrap = wrap;
            block.Face = face;
            Layout(block, text, face, size, width, wrap);
        }

        return block.Lines;
    }

    // A method of its own: the measuring closure is made where its captured parameters live, and
    // here that is only when the text is laid out again.
    private static void Layout(Block block, string text, FontFace face, float size, float width, bool wrap) =>
        TextLayout.Layout(text, width, wrap, cp => face.Advance(cp, size), block.Lines);

    private sealed class Block
    {
        public string? Text { get; set; }

        public float Size { get; set; }

        public float Width { get; set; }

        public bool Wrap { get; set; }

        public FontFace? Face { get; set; }

        public List<TextLine> Lines { get; } = [];
    }
}
