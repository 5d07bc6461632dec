using System.Text.Json.Serialization;

namespace Quorvane.App.Site.Contracts;

/// <summary>One route of routes.json: its dots' spacing, size and height, and its points, one text each.</summary>
internal sealed class RouteContract
{
    [JsonPropertyName("delta")]
    public required float Delta { get; init; }

    [JsonPropertyName("size")]
    public required float Size { get; init; }

    [JsonPropertyName("offsetY")]
    public required float OffsetY { get; init; }

    [JsonPropertyName("lines")]
    public required string[] Lines { get; init; }
}
