namespace Quorvane.Platform.Map;

/// <summary>
/// The walking-route service over the site's footpaths. The routing is synchronous, so the
/// callback runs on the caller's thread before <see cref="Query"/> returns; callers that need the
/// answer in a later frame defer it themselves.
/// </summary>
public sealed class WalkingDirections : IDirectionsService
{
    public WalkingDirections(FootpathNetwork network)
        : this(new FootpathRouter(network))
    {
    }

    public WalkingDirections(FootpathRouter router)
    {
        Router = router ?? throw new ArgumentNullException(nameof(router));
    }

    public FootpathRouter Router { get; }

    public void Query(DirectionResource request, Action<DirectionsResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(Router.Answer(request));
    }
}
