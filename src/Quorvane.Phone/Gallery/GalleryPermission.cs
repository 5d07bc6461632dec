namespace Quorvane.Phone.Gallery;

/// <summary>The gallery's write permission as a save reports it.</summary>
public enum GalleryPermission
{
    /// <summary>Refused for good: only the settings page changes it.</summary>
    Denied,

    Granted,

    /// <summary>Refused this time; a later save asks again.</summary>
    ShouldAsk,
}
