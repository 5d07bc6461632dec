namespace Quorvane.Sdk.Map;

/// <summary>The map service's route service, as the app's components call it.</summary>
public interface IRouteService
{
    /// <summary>Answers <paramref name="request"/> through <paramref name="callback"/>, called exactly once.</summary>
    void FindRoute(RouteRequest request, Action<RouteAnswer> callback);
}
