namespace Quorvane.CameraClips;

/// <summary>How the clip's picture is spoiled at a moment: blur, noise and light.</summary>
/// <param name="Defocus">Gaussian blur, pixels (σ).</param>
/// <param name="MotionBlur">Length of a sideways smear, pixels.</param>
/// <param name="Noise">Gaussian noise, grey levels (σ).</param>
/// <param name="Light">How bright the scene is lit (1 as drawn).</param>
/// <param name="Warmth">A warmer (above 0) or colder (below 0) light, 0 to 1.</param>
public readonly record struct ClipLook(float Defocus = 0, float MotionBlur = 0, float Noise = 1.5f, float Light = 1, float Warmth = 0)
{
    /// <summary>A clean picture in the hall's own light, with a camera's faint noise.</summary>
    public static ClipLook Plain { get; } = new(0, 0, 1.5f, 1, 0);

    public static ClipLook Lerp(ClipLook a, ClipLook b, float t) => new(
        a.Defocus + ((b.Defocus - a.Defocus) * t),
        a.MotionBlur + ((b.MotionBlur - a.MotionBlur) * t),
        a.Noise + ((b.Noise - a.Noise) * t),
        a.Light + ((b.Light - a.Light) * t),
        a.Warmth + ((b.Warmth - a.Warmth) * t));
}
