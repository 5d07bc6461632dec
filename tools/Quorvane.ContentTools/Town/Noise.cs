namespace Quorvane.ContentTools.Town;

/// <summary>
/// The generator's own random numbers: a hash of integers, so that the same inputs give the same
/// town on every machine and every .NET (no library generator whose sequence might change).
/// </summary>
internal static class Noise
{
    /// <summary>A value in [0, 1) that depends only on the three integers.</summary>
    public static double Hash(int a, int b = 0, int c = 0)
    {
        var h = 0x9E3779B97F4A7C15UL;
        h = Mix(h ^ (uint)a);
        h = Mix(h ^ ((ulong)(uint)b << 1));
        h = Mix(h ^ ((ulong)(uint)c << 2));
        return (h >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>A value in [-1, 1).</summary>
    public static double Signed(int a, int b = 0, int c = 0) => (2 * Hash(a, b, c)) - 1;

    /// <summary>Smooth value noise in [0, 1) over the plane, features about <paramref name="scale"/> apart.</summary>
    public static double Smooth(double x, double y, double scale, int seed)
    {
        x /= scale;
        y /= scale;
        var ix = (int)Math.Floor(x);
        var iy = (int)Math.Floor(y);
        var fx = Fade(x - ix);
        var fy = Fade(y - iy);
        var a = Lerp(Hash(ix, iy, seed), Hash(ix + 1, iy, seed), fx);
        var b = Lerp(Hash(ix, iy + 1, seed), Hash(ix + 1, iy + 1, seed), fx);
        return Lerp(a, b, fy);
    }

    private static double Fade(double t) => t * t * (3 - (2 * t));

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
