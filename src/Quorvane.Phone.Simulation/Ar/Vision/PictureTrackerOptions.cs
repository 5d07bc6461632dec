namespace Quorvane.Phone.Simulation.Ar.Vision;

/// <summary>How hard <see cref="PictureTracker"/> looks; the defaults suit a 1280 × 720 camera at 30 frames a second.</summary>
public sealed class PictureTrackerOptions
{
    /// <summary>Features taken from a frame that is searched.</summary>
    public int FeaturesPerFrame { get; init; } = 1000;

    /// <summary>Points of a picture that must agree before it counts as found.</summary>
    public int MinimumSupport { get; init; } = 14;

    /// <summary>
    /// How alike (normalised correlation, −1 to 1) a candidate's inside must be to the reference's
    /// before it is believed: what makes a picture of the same style, but not this one, no match.
    /// </summary>
    public double MinimumLikeness { get; init; } = 0.55;

    /// <summary>While every picture is followed, a search runs this many frames apart to refresh them.</summary>
    public int RefreshFrames { get; init; } = 30;

    internal void Validate()
    {
        if (FeaturesPerFrame is < 100 or > 20000)
        {
            throw new ArgumentOutOfRangeException(nameof(FeaturesPerFrame), FeaturesPerFrame, "between 100 and 20000 features a frame");
        }

        if (MinimumSupport < 6)
        {
            throw new ArgumentOutOfRangeException(nameof(MinimumSupport), MinimumSupport, "a picture needs at least 6 agreeing points");
        }

        if (MinimumLikeness is < -1 or > 1)
        {
            throw new ArgumentOutOfRangeException(nameof(MinimumLikeness), MinimumLikeness, "a correlation lies between -1 and 1");
        }

        if (RefreshFrames < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(RefreshFrames), RefreshFrames, "at least 2 frames apart");
        }
    }
}
