using System.Numerics;
using Quorvane.App.Site;
using Quorvane.Engine;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>The two fixed routes: parsed once at start-up, redrawn as dotted lines every frame.</summary>
public sealed partial class POIManager
{
    /// <summary>The main route: one point per line, latitude and longitude separated by blanks (or one comma without blanks).</summary>
    public string fixedRouteCoordinates = "";

    /// <summary>The extra route, in the same form.</summary>
    public string fixedRouteExtraCoords = "";

    /// <summary>The parsed main route; none after <see cref="HideDirections"/>.</summary>
    public List<LatLon>? mainDirectPolyline;

    /// <summary>The parsed extra route; none after <see cref="HideDirections"/>.</summary>
    public List<LatLon>? extraDirectPolyline;

    /// <summary>
    /// Parses both route texts. A line that is not a route point (an empty line among them) is a
    /// fault of the scene's data: it is logged with the route, the line number and the text, and
    /// that route is left empty, so it is not drawn rather than drawn wrongly.
    /// </summary>
    public void ParseFixedRoute()
    {
        mainDirectPolyline = ParseRoute(nameof(fixedRouteCoordinates), fixedRouteCoordinates);
        extraDirectPolyline = ParseRoute(nameof(fixedRouteExtraCoords), fixedRouteExtraCoords);
    }

    /// <summary>Redraws the main route on the map as it is now; with <paramref name="createLine"/> its dots are made anew.</summary>
    public void UpdateDirections(bool createLine) => Redraw(mainDirectPolyline, Find<MainDottedLine>(), createLine, ref _mainVertices);

    public void UpdateExtraDirections(bool createExtraLine) => Redraw(extraDirectPolyline, Find<ExtraDottedLine>(), createExtraLine, ref _extraVertices);

    /// <summary>Removes both routes for good.</summary>
    public void HideDirections()
    {
        Find<MainDottedLine>()?.DestroyAllDots();
        mainDirectPolyline = null;
        Find<ExtraDottedLine>()?.DestroyAllDots();
        extraDirectPolyline = null;
    }

    private Vector2[] _mainVertices = [];
    private Vector2[] _extraVertices = [];

    private List<LatLon> ParseRoute(string field, string text)
    {
        var route = new List<LatLon>();
        var lines = (text ?? "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (!RouteText.TryParseLine(lines[i], out var point))
            {
                Log.Error($"POIManager: {field} line {i + 1}: '{lines[i]}' is not a route point (latitude and longitude separated by blanks, or joined by one comma); the route is not drawn");
                return [];
            }

            route.Add(point);
        }

        return route;
    }

    private void Redraw(List<LatLon>? route, DottedLine? line, bool createLine, ref Vector2[] vertices)
    {
        var view = Map;
        if (route is null || route.Count == 0 || line is null || view is null)
        {
            return;
        }

        // Redrawn every frame: the vertex array is kept from one frame to the next.
        if (vertices.Length != route.Count)
        {
            vertices = new Vector2[route.Count];
        }

        for (var i = 0; i < route.Count; i++)
        {
            var w = view.GeoToWorld(route[i]);
            vertices[i] = new Vector2(w.X, w.Z);
        }

        if (createLine)
        {
            line.DestroyAllDots();
        }

        line.DrawDottedPolyLine(vertices, createLine);
    }
}
