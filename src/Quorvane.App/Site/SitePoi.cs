using Quorvane.Sdk.Map;


namespace Quorvane.App.Site;

/// <summary>
/// One point of interest as the site describes it: the values of its <c>PointInfo</c> record
/// (name, location, description, video, lookAt, fov, overlay image) and the images its map
/// marker shows. Images are names of files under the content folder.
/// </summary>
public sealed class SitePoi
{
    /// <summary>The record name that marks the atrium POI.</summary>
    public const string AtriumName = "ATRIUM";

    /// <summary>The record's name; "ATRIUM" for the atrium POI.</summary>
    public required string Name { get; init; }

    /// <summary>The title shown to the visitor.</summary>
    public required string Title { get; init; }

    /// <summary>The location text exactly as written: the marker's name and the record's key.</summary>
    public required string Location { get; init; }

    /// <summary><see cref="Location"/> parsed.</summary>
    public required LatLon Position { get; init; }

    public required string Description { get; init; }

    /// <summary>The video's file name; empty for the atrium, whose experience has no video.</summary>
    public required string Video { get; init; }

    /// <summary>The look-at text exactly as written.</summary>
    public required string LookAt { get; init; }

    /// <summary><see cref="LookAt"/> parsed.</summary>
    public required LatLon LookAtPosition { get; init; }

    /// <summary>Field of view of the video camera, degrees.</summary>
    public required int Fov { get; init; }

    /// <summary>The picture laid over the video scene while it starts.</summary>
    public required string OverlayImage { get; init; }

    /// <summary>The image of the marker's "Bubble" (the POI manager's <c>poiThumbnails</c> entry).</summary>
    public required string BubbleThumbnail { get; init; }

    /// <summary>The image of the marker's "Start Bubble" (the <c>poiThumbnailsOverlay</c> entry).</summary>
    public required string StartBubbleThumbnail { get; init; }

    public bool IsAtrium => Name == AtriumName;
}
