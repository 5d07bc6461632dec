using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The app's TTF fonts (DejaVu Sans, regular and bold, shipped in content/fonts), rasterised on
/// demand at a few pixel sizes with every letter of English, Spanish, Basque and French, and drawn
/// scaled from the nearest size at or above the one asked for.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Sizes the fonts are rasterised at; larger text scales the largest up.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 144];

    /// <summary>Every code point the fonts are loaded with.</summary>
    public static readonly int[] CodePoints = BuildCodePoints();

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly Dictionary<(bool Bold, int Size), FontFace> _faces = [];

    public FontLibrary(string fontFolder)
    {
        FontFolder = fontFolder;
        _regular = ReadFont(Path.Combine(fontFolder, RegularFile));
        _bold = ReadFont(Path.Combine(fontFolder, BoldFile));
    }

    public string FontFolder { get; }

    /// <summary>
    /// Finds content/fonts: under the app's asset folder, beside the program, or in a parent folder of
    /// either (running from the source tree). Null when none holds both fonts.
    /// </summary>
    public static string? FindFontFolder(string? assetFolder)
    {
        var starts = new List<string>();
        if (!string.IsNullOrEmpty(assetFolder))
        {
            starts.Add(Path.GetFullPath(assetFolder));
        }

        starts.Add(AppContext.BaseDirectory);
        starts.Add(Directory.GetCurrentDirectory());
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                foreach (var candidate in new[] { Path.Combine(dir.FullName, "fonts"), Path.Combine(dir.FullName, "content", "fonts") })
                {
                    if (File.Exists(Path.Combine(candidate, RegularFile)) && File.Exists(Path.Combine(candidate, BoldFile)))
                    {
                        return candidate;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>The face to draw text of <paramref name="pixelSize"/> with.</summary>
    public FontFace Get(bool bold, float pixelSize)
    {
        var size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize - 0.5f)
            {
                size = s;
                break;
            }
        }

        return GetExact(bold, size);
    }

    /// <summary>A face rasterised at exactly this size (the panel's text, drawn 1:1).</summary>
    public FontFace GetExact(bool bold, int size)
    {
        if (!_faces.TryGetValue((bold, size), out var face))
        {
            face = new FontFace(Load(bold ? _bold : _regular, size));
            _faces[(bold, size)] = face;
        }

        return face;
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values)
        {
            Raylib.UnloadFont(f.Font);
        }

        _faces.Clear();
    }

    private static Font Load(byte[] data, int size)
    {
        var font = Raylib.LoadFontFromMemory(".ttf", data, size, CodePoints, CodePoints.Length);

        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            throw new InvalidOperationException($"the font could not be rasterised at {size} px");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static byte[] ReadFont(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 12)
            {
                throw new InvalidDataException($"font {path} is too short to be a TrueType font");
            }

            return bytes;
        }
        catch (IOException e)
        {
            throw new FileNotFoundException($"font {path} could not be read: {e.Message}", path, e);
        }
    }

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        // Latin-1: the accented letters of Spanish, Basque and French, ¿ ¡ « » ° and the like.
        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Œ œ Ÿ, typographic quotes and dashes, the ellipsis, bullets, the euro and the panel's arrows.
        list.AddRange([0x152, 0x153, 0x178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B8, 0x25BE, 0x2713]);
        return [.. list];
    }
}

/// <summary>A font rasterised at one size, with a code point to glyph lookup.</summary>
public sealed class FontFace
{
    private readonly Dictionary<int, int> _index = [];
    private readonly int _fallback;

    internal unsafe FontFace(Font font)
    {
        Font = font;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _index[font.Glyphs[i].Value] = i;
        }

        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    public int BaseSize => Font.BaseSize;

    /// <summary>Whether the font has its own glyph for the code point (else '?' is drawn).</summary>
    public bool Has(int codePoint) => _index.ContainsKey(codePoint);

    public int GlyphIndex(int codePoint) => _index.TryGetValue(codePoint, out var i) ? i : _fallback;

    /// <summary>The pen advance of a code point at <paramref name="size"/> pixels.</summary>
    public unsafe float Advance(int codePoint, float size)
    {
        var i = GlyphIndex(codePoint);
        var g = Font.Glyphs[i];
        var adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
        return adv * size / Font.BaseSize;
    }

    public unsafe Rectangle Rec(int index) => Font.Recs[index];

    public unsafe GlyphInfo Glyph(int index) => Font.Glyphs[index];
}
