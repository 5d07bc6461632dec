using System.Numerics;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Scenes;

/// <summary>
/// The site map "RARez": the tiled map under a top-down camera, the visitor's marker with its
/// heading, the two dotted routes, the framing, pan and zoom, the off-site button, and the debug
/// controls; the POI markers (MapPoisBuilder) and the map screen's overlays (MapScreenBuilder).
/// </summary>
internal static class MapSceneBuilder
{
    /// <summary>The camera's height over the map, world units: the site's width fills the phone's at the framing zoom.</summary>
    public const float CameraHeight = 100f;

    /// <summary>
    /// The drag measures the pointer at a depth equal to the camera's local height and converts
    /// world units with the metres per pixel of a tile (a 256th of a tile's metres per world
    /// unit). So that a drag moves the map with the finger, the camera's local frame sits this
    /// many times its height below the camera: the depth then reaches a plane whose offsets are
    /// that many times those on the map.
    /// </summary>
    public const float DragDepthFactor = 256f;

    /// <summary>The lowest zoom the visitor can zoom out to: the whole grounds and some of the town.</summary>
    public const float LowestZoom = 13f;

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var resources = MapSceneResources.For(runtime);
        var site = resources.Site;

        var rig = scene.NewObject("Map Camera Rig");
        rig.Transform.LocalPosition = new Vector3(0, -CameraHeight * (DragDepthFactor - 1), 0);
        var camera = SceneKit.MainCamera(scene, "Main Camera", new Color(0.925f, 0.906f, 0.855f, 1f));
        camera.Transform.SetParent(rig.Transform, false);
        camera.Transform.LocalPosition = new Vector3(0, CameraHeight * DragDepthFactor, 0);
        camera.Transform.LocalAngles = new Vector3(90, 0, 0);
        camera.FieldOfView = 60f;
        camera.NearPlane = 1f;
        camera.FarPlane = 1000f;

        var mapObject = scene.NewObject("Map");
        var map = mapObject.Attach<MapView>();
        map.OwnsTileSource = false;
        map.TileSource = resources.Tiles;
        map.InitialCenter = site.MuseumBbox.Center;
        map.InitialZoom = 16;
        map.ViewCamera = camera;
        var pan = mapObject.Attach<MapPanAndZoom>();
        pan._mapManager = map;
        pan._referenceCamera = camera;
        pan.maxZoom = LowestZoom;

        var factoryObject = scene.NewObject(LocationProviderSet.ObjectName);
        var factory = factoryObject.Attach<LocationProviderSet>();
        factory.Map = map;
        var device = factory.Phone;
        var android = factory.Android;
        _ = factory.Following;
        var debugObject = factoryObject.NewChild("DebugLocationProvider");
        var debugProvider = debugObject.Attach<DebugLocationProvider>();
        debugProvider.latitudeLongitude = site.Pois[0].Location;
        debugProvider.speed = 0.02f;
        debugProvider.UpdateInterval = 0.1f;

        var user = BuildUser(scene, map, site, factory);
        var poiManager = BuildRoutes(scene, map, site, user);
        poiManager.locationProvider = factory.Default;

        var centerObject = scene.NewObject("CenterMap");
        var center = centerObject.Attach<CenterMap>();
        center.poiManager = poiManager;
        center.map = map;
        center.locationProvider = factory.Default;

        var spoofObject = scene.NewObject("SpoofLocation");
        var spoof = spoofObject.Attach<SpoofLocation>();
        spoof.locationProvider = device;
        spoof.androidLocationProvider = android;
        spoof.debugProvider = debugProvider;
        spoof.POIlocations = [.. site.SpoofTargets];

        var inView = poiManager.SceneObject.Attach<BubbleInView>();
        inView.poiManager = poiManager;
        inView.map = map;
        inView.viewCamera = camera;
        inView.bubbleSize = PoiMarkers.BubbleSize;
        inView.startBubbleSize = PoiMarkers.StartBubbleSize;

        SceneKit.SceneLoader(scene);
        var pois = MapPoisBuilder.Configure(scene, poiManager, site);
        MapScreenBuilder.Build(scene, new MapScreenBuilder.Parts(mapObject, center, poiManager, pois, user, spoof, debugProvider, factory.Default, site));
    }

    /// <summary>How high above the ground the visitor's dot lies (world units).</summary>
    public const float UserMarkerHeight = 0.7f;

    public const int UserMarkerDrawOrder = 4;

    private static SceneObject BuildUser(Scene scene, MapView map, Site.SiteData site, LocationProviderSet locations)
    {
        var user = scene.NewObject("User");
        var position = user.Attach<UserPosition>();
        position.map = map;
        position._locationProvider = locations.Default;
        position.newMuseumBbox = site.NewMuseumBbox.ToArray();
        var correction = user.Attach<PostionCorrection>();
        correction.SetOutlines(site.RiverPoly, site.PondPoly);

        // The visitor's own marker lies above the POI pins (0.5 and 0.6 high at the markers' scale)
        // and below their bubbles (0.8 and higher), so a pin never covers the dot, nor the dot a
        // bubble's picture.
        var dot = Quad(user, "User Marker", MapArt.UserDot(), Color.White, 3.2f);
        dot.Transform.LocalPosition = new Vector3(0, UserMarkerHeight, 0);

        var heading = user.NewChild("Heading");
        var rotation = heading.Attach<UserRotation>();

        // The device provider reports compass headings, clockwise from north; a turn about the up
        // axis by a positive angle is clockwise seen from above, so the angle is negated once
        // here to undo the negation of the heading.
        rotation._useNegativeAngle = true;
        rotation._rotationFollowFactor = 6f;
        rotation.LocationProvider = rotation._useTransformLocationProvider ? locations.Following : locations.Default;
        var arrow = Quad(heading, "Heading Arrow", MapArt.Arrow(), Color.White, 4.4f);
        arrow.Transform.LocalPosition = new Vector3(0, UserMarkerHeight - 0.03f, 3.2f);
        return user;
    }

    private static POIManager BuildRoutes(Scene scene, MapView map, Site.SiteData site, SceneObject user)
    {
        var o = scene.NewObject("POIManager");
        var manager = o.Attach<POIManager>();
        manager.map = map;
        manager.locationStrings = [.. site.LocationStrings];
        manager.fixedRouteCoordinates = site.MainRoute.Text;
        manager.fixedRouteExtraCoords = site.ExtraRoute.Text;
        manager.userPos = user;

        var main = o.Attach<MainDottedLine>();
        Configure(main, site.MainRoute, new Color(0.93f, 0.45f, 0.18f, 1f));
        var extra = o.Attach<ExtraDottedLine>();
        Configure(extra, site.ExtraRoute, new Color(0.35f, 0.45f, 0.78f, 1f));
        return manager;
    }

    private static void Configure(DottedLine line, Site.SiteRoute route, Color color)
    {
        line.size = route.Size;
        line.delta = route.Delta;
        line.offsetY = route.OffsetY;
        var material = new Material(Shaders.Textured) { Name = "Route dot", Picture = MapArt.RouteDot(), Tint = color };
        line.dotTemplate = parent =>
        {
            var dot = parent.NewChild("Dot");
            var renderer = dot.Attach<ShapeRenderer>();
            renderer.Shape = PrimitiveShape.GroundQuad;
            renderer.Material = material;
            renderer.DrawOrder = 1;
            return dot;
        };
    }

    private static SceneObject Quad(SceneObject parent, string name, PixelTexture texture, Color color, float size)
    {
        var o = parent.NewChild(name);
        var renderer = o.Attach<ShapeRenderer>();
        renderer.Shape = PrimitiveShape.GroundQuad;
        renderer.Material = new Material(Shaders.Textured) { Name = name, Picture = texture, Tint = color };
        // After the POI pins (3), with their bubbles (4), which lie nearer the camera and so come after it.
        renderer.DrawOrder = UserMarkerDrawOrder;
        o.Transform.LocalScale = new Vector3(size, 1, size);
        return o;
    }
}
