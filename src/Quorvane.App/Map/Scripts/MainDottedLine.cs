namespace Quorvane.App.Map.Scripts;

/// <summary>The dotted line of the main route.</summary>
public sealed class MainDottedLine : DottedLine
{
    protected override string ContainerName => "Main Directions Polyline";
}
