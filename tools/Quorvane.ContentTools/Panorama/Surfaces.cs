/*
 * Works out the colour of one point of ground from its kind and its x and z. Albedo picks a branch
 * by kind, reads noise at that point at one or more scales, and uses it to blend the fixed colours
 * or to brighten and darken them. Nothing is stored between calls.
 */
using System.Numerics;

namespace Quorvane.ContentTools.Panorama;

/// <summary>The ground's colours: each kind of ground textured from noise at the scales it shows at.</summary>
internal static class Surfaces
{
    private static readonly Vector3 Grass = Colours.Linear("#62793C");
    private static readonly Vector3 GrassDry = Colours.Linear("#93925A");
    private static readonly Vector3 GrassDark = Colours.Linear("#4C6B2C");
    private static readonly Vector3 LawnGreen = Colours.Linear("#5A8038");
    private static readonly Vector3 Gravel = Colours.Linear("#B3A27F");
    private static readonly Vector3 GravelDark = Colours.Linear("#8C7A5C");
    private static readonly Vector3 Asphalt = Colours.Linear("#6B6A68");
    private static readonly Vector3 Stone = Colours.Linear("#C7BDAC");
    private static readonly Vector3 Wheat = Colours.Linear("#CDB565");
    private static readonly Vector3 Meadow = Colours.Linear("#8DA24E");
    private static readonly Vector3 Rapeseed = Colours.Linear("#D9C53A");
    private static readonly Vector3 Earth = Colours.Linear("#8A6E50");
    private static readonly Vector3 Vine = Colours.Linear("#5E7A36");
    private static readonly Vector3 ForestFloor = Colours.Linear("#3F5228");
    private static readonly Vector3 Timber = Colours.Linear("#8B6A47");

    public static Vector3 Albedo(Ground ground, float x, float z)
    {
        // Height stays zero, so the noise is read on one flat slice. The factor on p sets the
        // grain: at p * 0.5 one unit of noise covers 2 m, at p * 16 about 6 cm.
        var p = new Vector3(x, 0, z);
        switch (ground)
        {
            case Ground.Lawn:
                {
                    var patch = Fbm.Sum(p * 0.35f, 3);
                    var fine = Fbm.Noise(p * 9f);
                    return Vector3.Lerp(LawnGreen * 0.95f, GrassDark, 0.25f * patch) * (0.9f + (0.2f * fine));
                }

            case Ground.Rough or Ground.Garden:
                {
                    // Meadow grass: dry and green patches, darker tufts, clover, a few flowers.
                    var patch = Fbm.Sum(p * 0.12f, 4);
                    var tufts = Fbm.Sum(p * 1.1f, 2);
                    var blades = Fbm.Noise(p * 16f);
                    var mixed = Vector3.Lerp(Grass, GrassDry, Fbm.SmoothStep(0.38f, 0.72f, patch));
                    mixed = Vector3.Lerp(mixed, GrassDark, 0.45f * Fbm.SmoothStep(0.45f, 0.75f, tufts));
                    // A flower needs two noises to pass at once, a broad one for the clump and a
                    // fine one for the single head; a third picks pale or yellow. It replaces the
                    // grass colour but is still shaded by the blades below.
                    var flower = Fbm.Noise(p * 5.3f) > 0.93f && Fbm.Noise(p * 23f) > 0.7f ? (Fbm.Noise(p * 3.1f) > 0.5f ? new Vector3(0.8f, 0.78f, 0.7f) : new Vector3(0.75f, 0.6f, 0.1f)) : mixed;
                    return flower * (0.78f + (0.34f * blades));
                }

            case Ground.Path:
                {
                    var speck = Fbm.Noise(p * 30f);
                    var patch = Fbm.Sum(p * 0.8f, 2);
                    return Vector3.Lerp(Gravel, GravelDark, (0.35f * speck) + (0.25f * patch));
                }

            case Ground.Street:
                return Asphalt * (0.85f + (0.25f * Fbm.Sum(p * 2.5f, 2)));
            case Ground.Paving or Ground.Building:
                {
                    // Slabs repeat every 1 / 1.6 = 0.625 m both ways, and the first 0.06 of each
                    // repeat, nearly 4 cm, is darkened as the joint.
                    var joint = MathF.Min(Frac(x * 1.6f), Frac(z * 1.6f)) < 0.06f ? 0.8f : 1f;
                    return Stone * joint * (0.9f + (0.15f * Fbm.Noise(p * 3f)));
                }

            case Ground.Wheat:
                // The sine depends on x alone, so the stripes run along z, one about every 2 m,
                // between 0.72 and 1.0 of the base colour.
                return Wheat * (0.86f + (0.14f * MathF.Sin(x * 3.1f))) * (0.9f + (0.2f * Fbm.Noise(p * 0.5f)));
            case Ground.Meadow:
                return Vector3.Lerp(Meadow, GrassDry, 0.4f * Fbm.Sum(p * 0.15f, 3)) * (0.9f + (0.2f * Fbm.Noise(p * 6f)));
            case Ground.Rapeseed:
                return Rapeseed * (0.9f + (0.15f * Fbm.Noise(p * 1.5f)));
            case Ground.Fallow:
                return Earth * (0.85f + (0.25f * Fbm.Sum(p * 0.9f, 2)));
            case Ground.Vines:
                // Rows run along x and repeat about every 2.4 m in z. The 0.2 threshold makes the
                // planted strip a little narrower than the bare earth between.
                return MathF.Sin(z * 2.6f) > 0.2f ? Vine * (0.9f + (0.2f * Fbm.Noise(p * 2))) : Earth;
            case Ground.Wood:
                return ForestFloor * (0.8f + (0.3f * Fbm.Noise(p * 0.7f)));
            case Ground.Bridge:
                return Timber;
            default:
                return Grass;
        }
    }

    /// <summary>
    /// Floor, not truncation, keeps the result from 0 up to 1 on both sides of the origin: -0.25
    /// gives 0.75, so the paving pattern runs on unbroken through zero.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);
}
