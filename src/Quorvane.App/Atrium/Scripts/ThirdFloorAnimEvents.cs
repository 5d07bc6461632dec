namespace Quorvane.App.Atrium.Scripts;

/// <summary>The loop counter of the "Third Floor" marker's LED animation.</summary>
public sealed class ThirdFloorAnimEvents : FloorAnimEvents
{
    public override int floorLevel => 3;
}
