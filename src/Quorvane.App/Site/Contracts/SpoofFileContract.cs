using System.Text.Json.Serialization;

namespace Quorvane.App.Site.Contracts;

/// <summary>spoof.json: the spoof targets, as position texts.</summary>
internal sealed class SpoofFileContract
{
    [JsonPropertyName("POIlocations")]
    public required string[] PoiLocations { get; init; }
}
