/*
 * Maps the site's JSON object to a name and number arrays, and deserializing fails if a key is
 * absent.
 */
using System.Text.Json.Serialization;

namespace Quorvane.App.Site.Contracts;

/// <summary>site.json: the site's name and its four boxes (south, west, north, east).</summary>
internal sealed class SiteFileContract
{
    [JsonPropertyName("name")]
    public required string Name { get; init; }

    /// <summary>
    /// Being required proves only that the key is present, not that the array holds four numbers.
    /// </summary>
    [JsonPropertyName("museumBbox")]
    public required double[] MuseumBbox { get; init; }

    [JsonPropertyName("outerMuseumBbox")]
    public required double[] OuterMuseumBbox { get; init; }

    [JsonPropertyName("newMuseumBbox")]
    public required double[] NewMuseumBbox { get; init; }

    [JsonPropertyName("testBbox")]
    public required double[] TestBbox { get; init; }
}
