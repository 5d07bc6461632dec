namespace Quorvane.Sdk.Map;

/// <summary>
/// The walking-route service over the site's footpaths. The routing is synchronous, so the
/// callback runs on the caller's thread before <see cref="FindRoute"/> returns; callers that need the
/// answer in a later frame defer it themselves.
/// </summary>
public sealed class WalkingRoutes : IRouteService
{
    public WalkingRoutes(FootpathNetwork network)
        : this(new FootpathRouter(network))
    {
    }

    public WalkingRoutes(FootpathRouter router)
    {
        Router = router ?? throw new ArgumentNullException(nameof(router));
    }

    public FootpathRouter Router { get; }

    public void FindRoute(RouteRequest request, Action<RouteAnswer> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(Router.Answer(request));
    }
}
