namespace Quorvane.App.Atrium.Scripts;

/// <summary>The loop counter of the ground floor's LED animation.</summary>
public sealed class GroundFloorAnimEvents : FloorAnimEvents
{
    public override int floorLevel => 1;
}
