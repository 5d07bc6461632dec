using System.Text.Json.Serialization;

namespace Quorvane.App.Site.Contracts;

/// <summary>routes.json: the main and the extra route.</summary>
internal sealed class RoutesFileContract
{
    [JsonPropertyName("main")]
    public required RouteContract Main { get; init; }

    [JsonPropertyName("extra")]
    public required RouteContract Extra { get; init; }
}
