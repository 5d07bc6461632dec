using Quorvane.App.Map.Scripts;
using Quorvane.App.Site;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Scenes;

/// <summary>
/// The POI manager's site data: the atrium corners, the marker template, the bubbles' pictures,
/// and the POI records (on a "POIInfo" object), all from the site's POI list in its order.
/// </summary>
internal static class MapPoisBuilder
{
    public static POIInfo Configure(Scene scene, POIManager manager, SiteData site)
    {
        manager.atriumTL = site.AtriumTL;
        manager.atriumBR = site.AtriumBR;
        manager.markerTemplate = PoiMarkers.Make;

        // Image names are paths under the content folder, which holds the site's folder.
        var content = Path.GetDirectoryName(Path.GetFullPath(site.Folder)) ?? site.Folder;
        manager.poiThumbnails = [.. site.Pois.Select(p => Image(manager.Log, content, p.BubbleThumbnail))];
        manager.poiThumbnailsOverlay = [.. site.Pois.Select(p => Image(manager.Log, content, p.StartBubbleThumbnail))];

        var infoObject = scene.NewObject("POIInfo");
        var info = infoObject.Attach<POIInfo>();
        info.pointInfo = [.. site.Pois.Select(p => new PointInfo
        {
            name = p.Name,
            location = p.Location,
            description = p.Description,
            video = p.Video,
            lookAt = p.LookAt,
            fov = p.Fov,
            overlayImage = Image(manager.Log, content, p.OverlayImage),
        })];
        manager.mapInfo = info;

        var progress = manager.SceneObject.Attach<POIDownloadProgress>();
        progress.poiManager = manager;
        return info;
    }

    private static PixelTexture Image(DebugLog log, string content, string name)
    {
        var path = Path.Combine(content, name);
        if (!File.Exists(path))
        {
            log.Error($"Map: the POI picture {path} (named '{name}' in the site's pois.json) is missing; run scripts/make-images.sh");
        }

        return PixelTexture.FromFile(path);
    }
}
