namespace Quorvane.Phone.Gallery;

/// <summary>Why a granted save stored no photo, in the terms the visitor is told.</summary>
public enum GallerySaveFailure
{
    /// <summary>Something else went wrong while encoding or writing the photo.</summary>
    Other,

    /// <summary>The disk (or the visitor's quota on it) is full.</summary>
    NoSpace,

    /// <summary>The pictures folder or the album cannot be written to (read-only, not the visitor's).</summary>
    FolderNotWritable,

    /// <summary>A file stands where the album's folder (or a folder above it) should be.</summary>
    AlbumNotAFolder,
}
