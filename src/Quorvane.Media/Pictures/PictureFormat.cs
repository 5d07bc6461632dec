namespace Quorvane.Media.Pictures;

/// <summary>The file formats pictures are stored in.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}
