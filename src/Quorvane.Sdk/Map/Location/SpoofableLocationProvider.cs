using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Phone.Sensors;

namespace Quorvane.Sdk.Map;

/// <summary>
/// What every location provider shares: its current location, the location-updated event, and
/// the debug spoof mode. With <see cref="spoofLocation"/> on, every read of
/// <see cref="Latest"/> moves the walk onto <see cref="referencePosition"/>: the first
/// fix read with both coordinates non-zero fixes the offset <see cref="positionDiff"/> (fix minus
/// reference), and every read from then on returns the fix minus that offset. The offset is fixed
/// once per provider; changing the reference later does not move it. The event always carries the
/// provider's own, untranslated location.
/// </summary>
public abstract class SpoofableLocationProvider : Component, ILocationProvider
{
    /// <summary>Spoof mode on.</summary>
    public bool spoofLocation { get; set; }

    /// <summary>The position onto which the walk is moved, in the text form of <see cref="LatLon"/>.</summary>
    public string referencePosition { get; set; } = "";

    /// <summary>The fixed offset between real and spoofed fixes.</summary>
    public LatLon positionDiff { get; set; } = new(0, 0);

    /// <summary>Whether <see cref="positionDiff"/> has been fixed.</summary>
    public bool positionDiffInited { get; set; }

    /// <summary>The provider's own location, as last measured or set.</summary>

    private string? _badReferenceLogged;

    public event Action<ProvidedLocation>? LocationUpdated;

    public ProvidedLocation Latest => Translate(RawLocation);

    /// <summary>The provider's own location without the spoof translation.</summary>
    public ProvidedLocation RawLocation { get; protected set; }

    /// <summary>The spoof translation of one reading (see the class summary).</summary>
    public ProvidedLocation Translate(ProvidedLocation location)
    {
        if (!spoofLocation)
        {
            return location;
        }

        var fix = location.Position;
        if (!positionDiffInited && fix.Latitude != 0 && fix.Longitude != 0)
        {
            if (!LatLon.TryParse(referencePosition, out var reference))
            {
                // A reference that is not a position cannot anchor the walk: say so once and leave
                // the fixes as they are rather than fixing an offset from nothing.
                if (_badReferenceLogged != referencePosition)
                {
                    _badReferenceLogged = referencePosition;
                    Log.Error($"{GetType().Name}: spoof referencePosition '{referencePosition}' is not 'latitude, longitude'; fixes are not spoofed");
                }

                return location;
            }

            positionDiff = fix - reference;
            positionDiffInited = true;
        }

        return location with { Position = fix - positionDiff };
    }

    /// <summary>Announces a location to the location-updated listeners.</summary>
    protected void SendLocation(ProvidedLocation location) => LocationUpdated?.Invoke(location);

    /// <summary>Now, as the phone's calendar clock has it (seconds since 1970).</summary>
    protected double UnixNow() =>
        Runtime.Services.Find<IWallClock>()?.UnixSeconds ?? Runtime.Clocks.RealSecondsSinceStartPrecise;
}
