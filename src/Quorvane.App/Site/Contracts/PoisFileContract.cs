using System.Text.Json.Serialization;

namespace Quorvane.App.Site.Contracts;

/// <summary>pois.json: the atrium's corners and the POIs, the atrium first.</summary>
internal sealed class PoisFileContract
{
    [JsonPropertyName("atriumTL")]
    public required string AtriumTL { get; init; }

    [JsonPropertyName("atriumBR")]
    public required string AtriumBR { get; init; }

    [JsonPropertyName("pois")]
    public required PoiContract[] Pois { get; init; }
}
