/*
 * Checks what the renderer assumes about Raylib by calling the native library directly: how its
 * matrices are laid out beside those of System.Numerics, and whether each shipped font yields a
 * drawable glyph for the required letters. The font test passes the file's bytes to LoadFontData
 * and walks the native array it returns.
 */
using Quorvane.Desktop.Rendering;
using Raylib_cs;

namespace Quorvane.Desktop.Tests;

/// <summary>Facts about the native library the renderer relies on; none needs a window.</summary>
public class NativeTests
{
    [Fact]
    public void RaylibMatricesAreTheTransposeOfTheEnginesRowVectorMatrices()
    {
        // The renderer transposes System.Numerics matrices (translation in M41) for Raylib (translation in M14).
        var m = Raymath.MatrixTranslate(1, 2, 3);
        Assert.Equal((1f, 2f, 3f), (m.M14, m.M24, m.M34));
        Assert.Equal(System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3)), m);
    }

    [Theory]
    [InlineData(FontLibrary.RegularFile)]
    [InlineData(FontLibrary.BoldFile)]
    public unsafe void TheShippedFontsHaveEveryLetterTheFourLanguagesNeed(string file)
    {
        var folder = FontLibrary.FindFontFolder(null);
        Assert.NotNull(folder);
        var data = File.ReadAllBytes(Path.Combine(folder, file));
        // Spaces are dropped because they have no picture and the size check below would reject
        // them.
        var required = (Demo.DemoScene.AccentedCapitals + Demo.DemoScene.AccentedLowerCase + "ABCXYZabcxyz0123456789").Where(c => c != ' ').Distinct().Select(c => (int)c).ToArray();
        Assert.All(required, cp => Assert.Contains(cp, FontLibrary.CodePoints));
        GlyphInfo* glyphs;
        // Pinning keeps the collector from moving either array while native code reads it.
        fixed (byte* p = data)
        fixed (int* cps = required)
        {
            glyphs = Raylib.LoadFontData(p, data.Length, 32, cps, required.Length, FontType.Default);
        }

        Assert.True(glyphs != null);
        try
        {
            for (var i = 0; i < required.Length; i++)
            {
                var g = glyphs[i];
                // Glyphs come back in the order requested, so one index serves both arrays.
                Assert.Equal(required[i], g.Value);
                Assert.True(g.Image.Width > 0 && g.Image.Height > 0, $"'{char.ConvertFromUtf32(required[i])}' has no glyph in {file}");
            }

            // The accent sits above the letter: Á reaches higher than A.
            var a = IndexOf(required, 'Á');
            // OffsetY is measured downward from the top of the line, so the smaller value is the
            // higher letter.
            Assert.True(glyphs[a].OffsetY < glyphs[IndexOf(required, 'A')].OffsetY);
        }
        finally
        {
            // Native memory the collector does not free; finally releases it even when an
            // assertion throws.
            Raylib.UnloadFontData(glyphs, required.Length);
        }
    }

    private static int IndexOf(int[] cps, char c) => Array.IndexOf(cps, c);
}
