using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Phone.Gallery;

namespace Quorvane.App.Scenes;

/// <summary>
/// The texts of the photo overlay's card, for both outcomes of a save: "Photo saved" and where to
/// find it, or "Photo not saved" and why — one text per reason, in words the visitor can act on.
/// The photo screen and the debug scene lay the same texts out at their own sizes.
/// </summary>
internal static class PhotoSaveCards
{
    private static readonly (GallerySaveFailure Kind, string Name, string Text, string Key)[] Reasons =
    [
        (GallerySaveFailure.NoSpace, "NoSpace", "There is no space left on this device. Make some room, then try again.", "savephoto.notsaved.nospace"),
        (GallerySaveFailure.FolderNotWritable, "NotWritable", "The gallery’s folder can’t be written to. Allow writing to it, then try again.", "savephoto.notsaved.notwritable"),
        (GallerySaveFailure.AlbumNotAFolder, "NotAFolder", "A file stands where the gallery’s album folder should be. Move it away, then try again.", "savephoto.notsaved.notafolder"),
        (GallerySaveFailure.Other, "Other", "Something went wrong while storing it. Please try again.", "savephoto.notsaved.other"),
    ];

    /// <summary>
    /// Puts both outcomes' texts on <paramref name="card"/> (a title at its top, the text below it at
    /// its bottom) and the <see cref="PhotoSaveOutcome"/> that picks between them on
    /// <paramref name="overlay"/>; it starts out saying "saved".
    /// </summary>
    public static PhotoSaveOutcome Build(SceneObject overlay, SceneObject card, Layout layout)
    {
        var outcome = overlay.Attach<PhotoSaveOutcome>();
        outcome.Saved = Group(card, "Saved");
        Title(outcome.Saved, "Photo saved", "savephoto.saved", layout);
        Body(outcome.Saved, "Body", "You will find it in your gallery, in the album Quorvane.", "savephoto.saved.body", layout);
        outcome.NotSaved = Group(card, "NotSaved");
        Title(outcome.NotSaved, "Photo not saved", "savephoto.notsaved", layout);
        foreach (var (kind, name, text, key) in Reasons)
        {
            outcome.Reasons[kind] = Body(outcome.NotSaved, name, text, key, layout);
        }

        outcome.Show(success: true, failure: null);
        return outcome;
    }

    private static SceneObject Group(SceneObject card, string name)
    {
        var group = card.NewChild(name);
        group.Attach<LayoutRect>().Stretch();
        return group;
    }

    private static void Title(SceneObject parent, string text, string key, Layout l) =>
        SceneKit.Label(parent, "Title", text, new Vector2(0.5f, 1f), new Vector2(0, -l.TitleFromTop), new Vector2(l.Width, l.TitleHeight), l.TitleSize, Palette.Ink, bold: true).Localized(key);

    private static SceneObject Body(SceneObject parent, string name, string text, string key, Layout l)
    {
        var body = SceneKit.Label(parent, name, text, new Vector2(0.5f, 0f), new Vector2(0, l.BodyFromBottom), new Vector2(l.Width, l.BodyHeight), l.BodySize, Palette.Ink);
        body.VerticalAlignment = l.BodyAlignment;
        body.Localized(key);
        return body.SceneObject;
    }

    /// <summary>Where the texts go on the card: the title's centre below its top, the body's above its bottom, both <see cref="Width"/> wide.</summary>
    public readonly record struct Layout(float Width, float TitleSize, float TitleFromTop, float TitleHeight, float BodySize, float BodyFromBottom, float BodyHeight, VerticalAlignment BodyAlignment = VerticalAlignment.Middle);
}
