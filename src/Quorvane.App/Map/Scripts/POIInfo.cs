using Quorvane.Engine.Core;

namespace Quorvane.App.Map.Scripts;

/// <summary>The map scene's list of POI records.</summary>
public sealed class POIInfo : Component
{
    public PointInfo[] pointInfo { get; set; } = [new(), new(), new(), new(), new(), new()];
}
