namespace Quorvane.Sdk.Map;

/// <summary>GeoJSON text that is not well formed, with the entry where it fails ("features[3].geometry").</summary>
public sealed class GeoJsonException : Exception
{
    public GeoJsonException()
        : this(string.Empty, "not valid GeoJSON")
    {
    }

    public GeoJsonException(string message)
        : this(string.Empty, message)
    {
    }

    public GeoJsonException(string message, Exception innerException)
        : base(message, innerException)
    {
        Entry = string.Empty;
        Problem = message;
    }

    public GeoJsonException(string entry, string problem, Exception? innerException = null)
        : base(entry.Length == 0 ? problem : $"{entry}: {problem}", innerException)
    {
        Entry = entry;
        Problem = problem;
    }

    /// <summary>The JSON path of the faulty entry; empty for the whole text.</summary>
    public string Entry { get; }

    /// <summary>What is wrong, without the entry.</summary>
    public string Problem { get; }
}
