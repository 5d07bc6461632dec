/*
 * Maps one POI's JSON object to typed properties; every key is required, so System.Text.Json
 * throws a JsonException when one is missing instead of leaving a default.
 */
using System.Text.Json.Serialization;

namespace Quorvane.App.Site.Contracts;

/// <summary>One entry of pois.json's "pois".</summary>
internal sealed class PoiContract
{
    [JsonPropertyName("name")]
    public required string Name { get; init; }

    [JsonPropertyName("title")]
    public required string Title { get; init; }

    [JsonPropertyName("location")]
    public required string Location { get; init; }

    [JsonPropertyName("description")]
    public required string Description { get; init; }

    [JsonPropertyName("video")]
    public required string Video { get; init; }

    /// <summary>
    /// Kept as raw text, like the location: deserializing does not check its format.
    /// </summary>
    [JsonPropertyName("lookAt")]
    public required string LookAt { get; init; }

    /// <summary>
    /// A whole number: a JSON value such as 60.5 fails to deserialize.
    /// </summary>
    [JsonPropertyName("fov")]
    public required int Fov { get; init; }

    [JsonPropertyName("overlayImage")]
    public required string OverlayImage { get; init; }

    [JsonPropertyName("bubbleThumbnail")]
    public required string BubbleThumbnail { get; init; }

    [JsonPropertyName("startBubbleThumbnail")]
    public required string StartBubbleThumbnail { get; init; }
}
