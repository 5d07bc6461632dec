namespace Quorvane.Sdk.Map;

/// <summary>The answer to a <see cref="RouteRequest"/>: the routes found (best first) and a status code.</summary>
public sealed class RouteAnswer
{
    /// <summary>At least one route was found.</summary>
    public const string CodeOk = "Ok";

    /// <summary>The points are not connected by the footpaths, or there are no footpaths.</summary>
    public const string CodeNoRoute = "NoRoute";

    /// <summary>Fewer than two waypoints, or a waypoint that is not a finite position.</summary>
    public const string CodeInvalidInput = "InvalidInput";

    public RouteAnswer(string code, List<Route> routes)
    {
        Code = code ?? throw new ArgumentNullException(nameof(code));
        Routes = routes ?? throw new ArgumentNullException(nameof(routes));
    }

    public string Code { get; }

    /// <summary>Empty unless <see cref="Code"/> is <see cref="CodeOk"/>.</summary>
    public List<Route> Routes { get; }
}
