using System.Text.Json.Serialization;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>One saying of texts.json: its language and its text, lines separated by line feeds.</summary>
internal sealed class OffsiteTextContract
{
    [JsonPropertyName("language")]
    public required string Language { get; init; }

    [JsonPropertyName("text")]
    public required string Text { get; init; }
}
