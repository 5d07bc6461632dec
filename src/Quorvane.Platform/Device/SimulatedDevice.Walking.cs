using Quorvane.Platform.Map;

namespace Quorvane.Platform.Device;

public sealed partial class SimulatedDevice
{
    /// <summary>Walking pace, ground metres per second.</summary>
    public const double WalkingSpeed = 1.4;

    /// <summary>The keyboard walk (the device panel sets its direction from the keys held).</summary>
    public SimulatedWalk Walk { get; private set; } = null!;

    /// <summary>GPX track playback.</summary>
    public GpxPlayer Track { get; private set; } = null!;

    /// <summary>The phone's true position as a <see cref="LatLon"/>.</summary>
    public LatLon Position => new(Latitude, Longitude);

    /// <summary>Moves the phone by ground metres to the east and the north (on the 6378137 m sphere).</summary>
    public void MoveByMeters(double east, double north)
    {
        const double toDegrees = 180.0 / Math.PI;
        var latitude = Latitude + (north / Conversions.EarthRadius * toDegrees);
        var cos = Math.Cos(Latitude * Math.PI / 180.0);
        var longitude = Longitude + (east / (Conversions.EarthRadius * Math.Max(cos, 1e-9)) * toDegrees);
        Latitude = Math.Clamp(latitude, -89.9, 89.9);
        Longitude = longitude > 180 ? longitude - 360 : longitude < -180 ? longitude + 360 : longitude;
        HasFix = true;
    }

    /// <summary>Puts the phone at a position at once (a click on the panel's site map); the walk and the track stop.</summary>
    public void Teleport(LatLon position)
    {
        Track.Pause();
        SetPosition(position.Latitude, position.Longitude);
    }

    /// <summary>Applies a preset: its position, or no fix at all; the track stops.</summary>
    public void Apply(LocationPreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        Track.Stop();
        Walk.Direction = default;
        if (preset.Position is { } position)
        {
            SetPosition(position.Latitude, position.Longitude);
        }
        else
        {
            HasFix = false;
        }
    }

    private void CreateMotion()
    {
        Walk = new SimulatedWalk(this);
        Track = new GpxPlayer(this);
        Runtime.AddPoller(Walk);
        Runtime.AddPoller(Track);
    }
}
