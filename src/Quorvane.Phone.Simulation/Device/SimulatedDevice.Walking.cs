using Quorvane.Sdk.Map;


namespace Quorvane.Phone.Simulation.Device;

public sealed partial class SimulatedDevice
{
    /// <summary>Walking pace, ground metres per second.</summary>
    public const double WalkingSpeed = 1.4;

    /// <summary>The keyboard walk (the device panel sets its direction from the keys held).</summary>
    public SimulatedWalk Walk { get; private set; } = null!;

    /// <summary>GPX track playback.</summary>
    public GpxPlayer Track { get; private set; } = null!;

    /// <summary>The phone's true position as a <see cref="LatLon"/>.</summary>
    public LatLon Position => Positioning.Position;

    /// <inheritdoc cref="DevicePositioning.MoveByMeters"/>
    public void MoveByMeters(double east, double north) => Positioning.MoveByMeters(east, north);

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
