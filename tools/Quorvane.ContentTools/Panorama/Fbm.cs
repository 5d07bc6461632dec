using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvane.ContentTools.Panorama;

/// <summary>
/// Smooth value noise and its sums over octaves, in single precision for speed, from an integer
/// hash of the lattice: the same inputs give the same values on every machine.
/// </summary>
internal static class Fbm
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lattice(int x, int y, int z)
    {
        var h = (uint)((x * 374761393) + (y * 668265263) + (z * 1274126177));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) * (1f / 0x1000000);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * (3 - (2 * t));

    /// <summary>Value noise in [0, 1) with features about 1 apart.</summary>
    public static float Noise(float x, float y, float z)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var fz = MathF.Floor(z);
        var ix = (int)fx;
        var iy = (int)fy;
        var iz = (int)fz;
        var u = Fade(x - fx);
        var v = Fade(y - fy);
        var w = Fade(z - fz);
        var a = Lerp(Lerp(Lattice(ix, iy, iz), Lattice(ix + 1, iy, iz), u), Lerp(Lattice(ix, iy + 1, iz), Lattice(ix + 1, iy + 1, iz), u), v);
        var b = Lerp(Lerp(Lattice(ix, iy, iz + 1), Lattice(ix + 1, iy, iz + 1), u), Lerp(Lattice(ix, iy + 1, iz + 1), Lattice(ix + 1, iy + 1, iz + 1), u), v);
        return Lerp(a, b, w);
    }

    public static float Noise(Vector3 p) => Noise(p.X, p.Y, p.Z);

    /// <summary>2D value noise that repeats every <paramref name="period"/> (a whole number of cells).</summary>
    public static float Periodic(float x, float z, float period, int seed)
    {
        var p = (int)MathF.Round(period);
        var fx = MathF.Floor(x);
        var fz = MathF.Floor(z);
        var ix = (int)fx;
        var iz = (int)fz;
        var u = Fade(x - fx);
        var v = Fade(z - fz);
        int W(int i) => ((i % p) + p) % p;
        var a = Lerp(Lattice(W(ix), W(iz), seed), Lattice(W(ix + 1), W(iz), seed), u);
        var b = Lerp(Lattice(W(ix), W(iz + 1), seed), Lattice(W(ix + 1), W(iz + 1), seed), u);
        return Lerp(a, b, v);
    }

    /// <summary>Octaves of noise, each twice as fine and half as strong; about [0, 1).</summary>
    public static float Sum(Vector3 p, int octaves)
    {
        float total = 0, amplitude = 0.5f, norm = 0;
        for (var i = 0; i < octaves; i++)
        {
            total += Noise(p) * amplitude;
            norm += amplitude;
            amplitude *= 0.5f;
            p = (p * 2.03f) + new Vector3(17.1f, 5.3f, 9.7f);
        }

        return total / norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    public static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}
