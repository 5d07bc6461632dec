using Quorvane.Sdk.Map;


namespace Quorvane.App.Map;

/// <summary>
/// Where the POIs are, as the proximity rules see them: in list order (0 the atrium POI), each at a
/// position in Mercator metres, or at none when its position cannot be read. Positions are asked
/// for one at a time and only as far as a rule needs them.
/// </summary>
public interface IPoiPlaces
{
    int Count { get; }

    MercatorXY? MetersOf(int index);
}

/// <summary>What one step of the download candidate does.</summary>
public enum DownloadChange
{
    /// <summary>Nothing changes.</summary>
    Keep,

    /// <summary>The POI <see cref="DownloadStep.Poi"/> becomes the candidate: its video is fetched ahead.</summary>
    Take,

    /// <summary>The candidate is released.</summary>
    Release,
}

/// <summary>One step of the download candidate: the change, and for <see cref="DownloadChange.Take"/> the POI's index.</summary>
public readonly record struct DownloadStep(DownloadChange Change, int Poi)
{
    public static DownloadStep Keep => new(DownloadChange.Keep, PoiProximity.None);

    public static DownloadStep Release => new(DownloadChange.Release, PoiProximity.None);

    public static DownloadStep Take(int poi) => new(DownloadChange.Take, poi);
}

/// <summary>
/// The proximity rules of the POIs, free of scene objects, as three small state machines over the
/// visitor's position in Mercator metres:
/// <list type="bullet">
/// <item>the download candidate: with none held, the first POI after the atrium strictly within
/// <see cref="DownloadNear"/> is taken; a held one is released strictly beyond
/// <see cref="DownloadFar"/>, and the next is only looked for in a later step (the hysteresis that
/// keeps a walk from one download area into the next from starting a second download);</item>
/// <item>activation, when no POI is active: inside the atrium area the atrium POI (0), else the
/// first POI after it strictly within <see cref="ActivationNear"/>, in list order rather than by
/// nearness;</item>
/// <item>deactivation: the atrium POI as soon as the visitor is not strictly inside the atrium
/// area (no hysteresis), another POI strictly beyond <see cref="DeactivationFar"/>.</item>
/// </list>
/// The atrium POI is never a download candidate and never reached by distance. Distances compare
/// exactly as written: strictly less to come in, strictly more to go out.
/// </summary>
public readonly record struct PoiProximity(float ActivationNear, float DeactivationFar, float DownloadNear, float DownloadFar)
{
    /// <summary>No POI.</summary>
    public const int None = -1;

    /// <summary>The atrium POI's index; it is reached by the atrium area, not by distance.</summary>
    public const int Atrium = 0;

    /// <summary>
    /// One step of the download candidate. <paramref name="held"/> says whether a candidate is held
    /// and <paramref name="heldAt"/> where it is (none: it cannot be read, and it is kept).
    /// </summary>
    public DownloadStep NextDownload<TPlaces>(in TPlaces places, bool held, MercatorXY? heldAt, MercatorXY user)
        where TPlaces : IPoiPlaces
    {
        if (!held)
        {
            var candidate = DownloadCandidate(places, user);
            return candidate == None ? DownloadStep.Keep : DownloadStep.Take(candidate);
        }

        return heldAt is { } at && MercatorXY.Distance(user, at) > DownloadFar ? DownloadStep.Release : DownloadStep.Keep;
    }

    /// <summary>The first POI after the atrium strictly within <see cref="DownloadNear"/>, or <see cref="None"/>.</summary>
    public int DownloadCandidate<TPlaces>(in TPlaces places, MercatorXY user)
        where TPlaces : IPoiPlaces => FirstWithin(places, user, DownloadNear);

    /// <summary>
    /// The POI that activates when none is active: the atrium POI when the visitor is in the atrium
    /// area (whether or not there is a marker for it), else <see cref="NearPoi"/>.
    /// </summary>
    public int Arrival<TPlaces>(in TPlaces places, bool inAtrium, MercatorXY user)
        where TPlaces : IPoiPlaces => inAtrium ? Atrium : NearPoi(places, user);

    /// <summary>The first POI after the atrium strictly within <see cref="ActivationNear"/>, or <see cref="None"/>.</summary>
    public int NearPoi<TPlaces>(in TPlaces places, MercatorXY user)
        where TPlaces : IPoiPlaces => FirstWithin(places, user, ActivationNear);

    /// <summary>
    /// Whether the visitor has left the active POI <paramref name="active"/>: the atrium POI as soon
    /// as they are not strictly inside the atrium area (<paramref name="inAtrium"/>; no hysteresis),
    /// another POI strictly beyond <see cref="DeactivationFar"/> from where it is
    /// (<paramref name="activeAt"/>; one whose position cannot be read is never left). Each case
    /// reads only its own argument, so a caller may leave the other one unasked.
    /// </summary>
    public bool HasLeft(int active, bool inAtrium, MercatorXY? activeAt, MercatorXY user) =>
        active == Atrium ? !inAtrium : activeAt is { } at && MercatorXY.Distance(user, at) > DeactivationFar;

    /// <summary>Strictly inside the area between a south-west and a north-east corner, in degrees.</summary>
    public static bool InArea(LatLon southWest, LatLon northEast, LatLon position) =>
        southWest.Latitude < position.Latitude && position.Latitude < northEast.Latitude
        && southWest.Longitude < position.Longitude && position.Longitude < northEast.Longitude;

    private static int FirstWithin<TPlaces>(in TPlaces places, MercatorXY user, float radius)
        where TPlaces : IPoiPlaces
    {
        for (var i = Atrium + 1; i < places.Count; i++)
        {
            if (places.MetersOf(i) is { } at && MercatorXY.Distance(user, at) < radius)
            {
                return i;
            }
        }

        return None;
    }
}
