using System.Numerics;

namespace Quorvane.ContentTools.Panorama;

/// <summary>How a surface is shaded.</summary>
internal enum Finish
{
    /// <summary>Matte: sunlight and sky light.</summary>
    Matte,

    /// <summary>Leaves: matte, their brightness stirring in the wind frame by frame.</summary>
    Leaves,

    /// <summary>A mirror: reflects what is round it.</summary>
    Mirror,

    /// <summary>A paper lantern: glows once it is lit (at the time in <see cref="Material.LightsAt"/> plus the shape's tag).</summary>
    Lantern,

    /// <summary>Metal with a sheen: bronze herons, rusted steel.</summary>
    Metal,

    /// <summary>Signal paint: its colour whatever the light (the artwork's magenta post).</summary>
    Signal,

    /// <summary>Tinted glass: half mirror, half its own colour, with a grid of mullions (the atrium).</summary>
    Glass,
}

/// <summary>A surface's colour (linear RGB) and finish.</summary>
internal sealed record Material(Vector3 Colour, Finish Finish = Finish.Matte, float Texture = 0.1f, float TextureScale = 1f)
{
    /// <summary>Walls with rows of windows (the buildings' sides).</summary>
    public bool Windows { get; init; }

    /// <summary>Boards laid across a deck running north–south, with dark gaps between them (metres apart).</summary>
    public float Boards { get; init; }

    /// <summary>For lanterns: the seconds between two lanterns lighting (the tag counts them).</summary>
    public float LightsAt { get; init; }

    public static Material Of(string hex, Finish finish = Finish.Matte, float texture = 0.1f, float textureScale = 1f) =>
        new(Colours.Linear(hex), finish, texture, textureScale);
}

internal static class Colours
{
    /// <summary>How the scenes' light is scaled before the curve.</summary>
    public const float Exposure = 0.78f;

    /// <summary>An sRGB "#RRGGBB" colour in linear light.</summary>
    public static Vector3 Linear(string hex)
    {
        var v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Vector3(ToLinear((v >> 16) & 255), ToLinear((v >> 8) & 255), ToLinear(v & 255));
    }

    public static float ToLinear(int c)
    {
        var s = c / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Light to an sRGB byte through a filmic curve (a fit of the ACES one): the sky's and the
    /// sun's highlights roll off instead of clipping.
    /// </summary>
    public static byte ToSrgb(float linear, float exposure = Exposure)
    {
        var x = MathF.Max(linear, 0) * exposure;
        var l = Math.Clamp(x * ((2.51f * x) + 0.03f) / ((x * ((2.43f * x) + 0.59f)) + 0.14f), 0, 1);
        var s = l <= 0.0031308f ? l * 12.92f : (1.055f * MathF.Pow(l, 1 / 2.4f)) - 0.055f;
        return (byte)Math.Clamp((int)((s * 255) + 0.5f), 0, 255);
    }
}
