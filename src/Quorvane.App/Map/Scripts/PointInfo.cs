using Quorvane.Engine.Rendering;

namespace Quorvane.App.Map.Scripts;

/// <summary>One POI as configured with the map scene (site data).</summary>
public sealed class PointInfo
{
    /// <summary>The POI's name; "ATRIUM" marks the atrium POI.</summary>
    public string name { get; set; } = "";

    /// <summary>The position in the text form of a latitude and longitude; it names the POI's marker.</summary>
    public string location { get; set; } = "";

    public string description { get; set; } = "";

    /// <summary>File name of the POI's 360° video.</summary>
    public string video { get; set; } = "";

    /// <summary>The point the video's forward direction faces.</summary>
    public string lookAt { get; set; } = "";

    /// <summary>Vertical field of view of the video scene's camera, in degrees.</summary>
    public int fov { get; set; }

    public PixelTexture? overlayImage { get; set; }

    public PointInfo Copy() => (PointInfo)MemberwiseClone();
}
