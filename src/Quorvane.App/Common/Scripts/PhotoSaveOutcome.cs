using Quorvane.Engine.Core;
using Quorvane.Phone.Gallery;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// What the photo overlay says once a save has finished: that the photo is in the gallery, or that
/// it was not saved and why, in plain words. On the overlay object; <see cref="Saved"/> holds the
/// "photo saved" texts, <see cref="NotSaved"/> the "photo not saved" title and one text per reason
/// in <see cref="Reasons"/>, of which only the save's own is shown.
/// </summary>
public sealed class PhotoSaveOutcome : Component
{
    public SceneObject? Saved { get; set; }

    public SceneObject? NotSaved { get; set; }

    /// <summary>The reason shown for each failure; one for <see cref="GallerySaveFailure.Other"/> stands for any reason without a text of its own.</summary>
    public Dictionary<GallerySaveFailure, SceneObject> Reasons { get; } = [];

    /// <summary>The reason the overlay shows, while it says the photo was not saved; null while it says saved.</summary>
    public GallerySaveFailure? Shown { get; private set; }

    /// <summary>Says the photo is saved (<paramref name="success"/>), or not and why (a reason without a text of its own is "other").</summary>
    public void Show(bool success, GallerySaveFailure? failure)
    {
        var reason = success ? (GallerySaveFailure?)null : failure is { } f && Reasons.ContainsKey(f) ? f : GallerySaveFailure.Other;
        Shown = reason;
        Saved?.Active = success;
        NotSaved?.Active = !success;
        foreach (var (kind, text) in Reasons)
        {
            text.Active = kind == reason;
        }
    }
}
