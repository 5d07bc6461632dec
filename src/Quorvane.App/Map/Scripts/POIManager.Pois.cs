using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Map.Scripts;

/// <summary>
/// The POI markers: one per location text, placed through the map view every frame, and the
/// accessors of their parts. A POI is identified by its location text: the marker is named with
/// it, and its record is the one whose <c>location</c> equals that name. Taps, proximity,
/// activation and the start of an experience are in the other POIManager files.
/// </summary>
public sealed partial class POIManager
{
    /// <summary>Uniform scale of every marker.</summary>
    public float spawnScale = 100f;

    /// <summary>Makes one marker (with its "Pin", "Active Pin", "Bubble" and "Start Bubble") under the given parent.</summary>
    public Func<SceneObject, SceneObject>? markerTemplate;

    /// <summary>Per POI, in list order: the image of its "Bubble".</summary>
    public PixelTexture?[] poiThumbnails = [];

    /// <summary>Per POI, in list order: the image of its "Start Bubble".</summary>
    public PixelTexture?[] poiThumbnailsOverlay = [];

    /// <summary>The parsed <see cref="locationStrings"/>, same order.</summary>
    public LatLon[] locations = [];

    /// <summary>The markers, same order: a marker's index here is its POI's index.</summary>
    public List<SceneObject> poiMarkers = [];

    private readonly HashSet<string> _badMarkerNames = new(StringComparer.Ordinal);

    public partial void SpawnPOIs()
    {
        locations = new LatLon[locationStrings.Length];
        poiMarkers = [];
        var view = Map;
        for (var i = 0; i < locationStrings.Length; i++)
        {
            var text = locationStrings[i];
            if (!LatLon.TryParse(text, out locations[i]))
            {
                Log.Error($"POIManager: locationStrings[{i}] '{text}' is not 'latitude, longitude'; its marker is not placed");
            }

            var marker = markerTemplate?.Invoke(SceneObject) ?? SceneObject.NewChild(text);
            marker.Name = text;
            Log.Info("POI name: " + marker.Name);
            if (view is not null)
            {
                marker.Transform.LocalPosition = view.GeoToWorld(locations[i]);
            }

            marker.Transform.LocalScale = new Vector3(spawnScale);
            SetImage(marker, "Bubble", i < poiThumbnails.Length ? poiThumbnails[i] : null);
            SetImage(marker, "Start Bubble", i < poiThumbnailsOverlay.Length ? poiThumbnailsOverlay[i] : null);
            poiMarkers.Add(marker);

            // Back from an experience: the POI that was selected is selected again.
            if (MapState.MapRef.chosenPOI is { } chosen && chosen.location == marker.Name)
            {
                POIClicked(marker);
            }
        }
    }

    public partial void UpdatePOIs()
    {
        var view = Map;
        if (view is null)
        {
            return;
        }

        var scale = new Vector3(spawnScale);
        for (var i = 0; i < poiMarkers.Count && i < locations.Length; i++)
        {
            var t = poiMarkers[i].Transform;
            t.LocalPosition = view.GeoToWorld(locations[i]);
            t.LocalScale = scale;
        }
    }

    /// <summary>A marker's position, parsed from its name; none (logged once) when the name is not a position.</summary>
    private MercatorXY? MarkerMeters(SceneObject marker)
    {
        if (LatLon.TryParse(marker.Name, out var at))
        {
            return WebMercator.ToMercator(at);
        }

        if (_badMarkerNames.Add(marker.Name))
        {
            Log.Error($"POIManager: the marker '{marker.Name}' is not named with a position; it is never reached");
        }

        return null;
    }

    private static SceneObject? Child(SceneObject marker, string name) => marker.FindChild(name);

    private static HitBox? ColliderOf(SceneObject marker, string name) => Child(marker, name)?.Find<HitBox>();

    private static void SetChildFlag(SceneObject marker, string child, string parameter, bool value) =>
        Child(marker, child)?.Find<AnimationMachine>()?.SetFlag(parameter, value);

    private static void SetImage(SceneObject marker, string child, PixelTexture? image)
    {
        if (image is not null && Child(marker, child)?.Find<ShapeRenderer>() is { Material: { } material })
        {
            material.Picture = image;
        }
    }
}
