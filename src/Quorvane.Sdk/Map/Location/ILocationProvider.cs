namespace Quorvane.Sdk.Map;

/// <summary>A source of the visitor's location, read every frame and announced when it changes.</summary>
public interface ILocationProvider
{
    /// <summary>The current location, with the spoof translation applied when spoofing is on.</summary>
    ProvidedLocation Latest { get; }

    /// <summary>Raised on the main thread with the provider's own (untranslated) location when it has a new reading.</summary>
    event Action<ProvidedLocation>? LocationUpdated;
}
