using System.Text.Json.Serialization;

namespace Quorvane.App.Site.Contracts;

/// <summary>water.json: the river's and the pond's outlines, as position texts.</summary>
internal sealed class WaterFileContract
{
    [JsonPropertyName("riverPoly")]
    public required string[] RiverPoly { get; init; }

    [JsonPropertyName("pondPoly")]
    public required string[] PondPoly { get; init; }
}
