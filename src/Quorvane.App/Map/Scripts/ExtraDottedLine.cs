namespace Quorvane.App.Map.Scripts;

/// <summary>The dotted line of the extra route.</summary>
public sealed class ExtraDottedLine : DottedLine
{
    protected override string ContainerName => "Extra Directions Polyline";
}
