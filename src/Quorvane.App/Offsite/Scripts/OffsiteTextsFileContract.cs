using System.Text.Json.Serialization;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>texts.json: a note for the editor and the ten groups of four sayings.</summary>
internal sealed class OffsiteTextsFileContract
{
    [JsonPropertyName("comment")]
    public string? Comment { get; init; }

    [JsonPropertyName("groups")]
    public required OffsiteTextContract[][] Groups { get; init; }
}
