namespace Quorvane.App.Atrium.Scripts;

/// <summary>The loop counter of the "Second Floor" marker's LED animation.</summary>
public sealed class SecondFloorAnimEvents : FloorAnimEvents
{
    public override int floorLevel => 2;
}
