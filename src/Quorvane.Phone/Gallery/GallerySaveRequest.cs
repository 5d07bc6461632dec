namespace Quorvane.Phone.Gallery;

/// <summary>
/// One save asked of the gallery. Its permission is known at once when the phone already knows the
/// answer, else once the visitor has answered the permission dialog; the caller waits for
/// <see cref="IsPermissionKnown"/>. Only a granted save is written and reported to its handler.
/// </summary>
public sealed class GallerySaveRequest
{
    public GallerySaveRequest(string album, string fileName)
    {
        Album = album;
        FileName = fileName;
    }

    public string Album { get; }

    public string FileName { get; }

    /// <summary>The write permission's answer; null while the dialog waits for the visitor.</summary>
    public GalleryPermission? Permission { get; private set; }

    public bool IsPermissionKnown => Permission is not null;

    /// <summary>True once the file is written (or failed) and the handler has run.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>The file written, once completed successfully.</summary>
    public string? Path { get; private set; }

    /// <summary>Why nothing was stored, once completed without success; null otherwise.</summary>
    public GallerySaveFailure? Failure { get; private set; }

    /// <summary>The system's words for the failure (for the log), once completed without success.</summary>
    public string? Error { get; private set; }

    /// <summary>The phone's answer to the write permission, once it is known.</summary>
    public void SetPermission(GalleryPermission permission) => Permission = permission;

    /// <summary>Ends the save: the file written (null when it failed), why it failed and the message for the log.</summary>
    public void Finish(string? path, GallerySaveFailure? failure, string? error)
    {
        IsCompleted = true;
        Path = path;
        Failure = failure;
        Error = error;
    }
}
