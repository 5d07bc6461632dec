namespace Quorvane.Platform.Gallery;

/// <summary>The file formats pictures are stored in.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}
