/*
 * Builds the atrium's interface in code and hands its main parts back to the caller. Build makes
 * the floor canvas with its pages and popup, then the atrium canvas, then the top bar, and wires
 * them as it goes. The pager's page events drive the countdown timer, which holds the popup, and
 * the popup's look while opening and closing comes from a state machine definition kept in a
 * static field. The popup and the atrium canvas are left inactive, so other code decides when each
 * is shown.
 */
using System.Numerics;
using Quorvane.App.Atrium.Scripts;
using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;

namespace Quorvane.App.Scenes;

/// <summary>
/// The atrium's two screens and its top bar. The floor screen: four pages (find the ground
/// floor's marker; go up to the second floor; then the third; the end of the tour with the way
/// back to the map), page 3 showing the further-experiences popup after a countdown, the popup
/// over a blurred backdrop. The atrium screen: a hint and the photo button over the camera view.
/// The top bar's back-to-map button is on both.
/// </summary>
internal static class AtriumScreens
{
    public const string FloorCanvasName = "Floor Canvas";
    public const string AtriumCanvasName = "Atrium Canvas";
    public const string PagesName = "Floor Pages";
    public const string PopupName = "More Experiences Popup";
    public const string PhotoButtonName = "PhotoButton";
    public const string BackToMapButtonName = "BackToMapButton";

    /// <summary>The countdown before the further-experiences popup opens on page 3, seconds.</summary>
    public const float PopupSeconds = 4f;

    /// <summary>
    /// Built once and shared by the popup of each Build call, so a change made to it at run time
    /// would reach popups built later as well.
    /// </summary>
    private static readonly MachineDefinition PopupController = BuildPopupController();

    /// <summary>
    /// Handles for the code that runs the scene. Timer is attached to FloorCanvas, and Pager and
    /// Popup sit on children of it; the top bar is not included.
    /// </summary>
    public sealed record Screens(SceneObject FloorCanvas, SceneObject AtriumCanvas, PagedView Pager, MoreExpPopupTimer Timer, SceneObject Popup);

    public static Screens Build(Scene scene)
    {
        var content = scene.Runtime.App.AssetFolder;
        // One component serves the end page's button, the popup's map button and the top bar. It
        // has an object of its own, so it belongs to neither canvas.
        var backToMap = scene.NewObject("Back To Map").Attach(new BackToMap());

        // The floor screen.
        var floor = SceneKit.Canvas(scene, FloorCanvasName);
        floor.Attach(new OpacityGroup());
        SceneKit.FullScreen(floor, "Floor Background", new Color(0.05f, 0.09f, 0.11f, 0.84f));
        var pagesObject = floor.NewChild(PagesName);
        pagesObject.Attach<LayoutRect>().Stretch();
        pagesObject.Attach<Image>().Color = new Color(0, 0, 0, 0);
        var pager = pagesObject.Attach(new PagedView());
        // In page order and read with i - 1, so page 2 takes markerFiles[1], "second-floor.png".
        // The array needs an entry for each page that passes the i <= 3 test below.
        string[] markerFiles = ["ground-floor.png", "second-floor.png", "third-floor.png"];
        // Counts from 1 because i goes straight into the object name, the step label and the text
        // keys: i = 2 gives "Page 2", "2 / 4" and "atrium.page2.title". A change in the number of
        // pages also means changing the "/ 4" in the label.
        for (var i = 1; i <= 4; i++)
        {
            var page = pagesObject.NewChild($"Page {i}");
            page.Attach<LayoutRect>().Stretch();
            SceneKit.Label(page, "Step", $"{i} / 4", new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(400, 70), 40, Palette.Amber, bold: true);
            SceneKit.Label(page, "Title", "", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(960, 120), 76, Palette.Paper, bold: true).Localized($"atrium.page{i}.title");
            var body = SceneKit.Label(page, "Body", "", new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(900, 360), 44, Palette.Paper);
            body.Localized($"atrium.page{i}.body");
            body.WordWrap = true;
            if (i <= 3)
            {
                var picture = SceneKit.Panel(page, "Marker Picture", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(560, 560), Color.White);
                var image = picture.Find<Image>()!;
                image.Texture = PixelTexture.FromFile(Path.Combine(content, "atrium", "markers", markerFiles[i - 1]));
                image.KeepAspect = true;
                SceneKit.Label(page, "Swipe", "", new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(900, 80), 36, Palette.Paper with { A = 0.7f }).Localized("atrium.swipe");
            }
            else
            {
                // Page 4 has no marker to find, so the way out takes the place of the picture and
                // the swipe hint.
                SceneKit.LocalizeText(SceneKit.Button(page, "EndBackToMapButton", "Back to the map", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(720, 150), backToMap.loadMapScene), "atrium.backToMap");
            }
        }

        // The further-experiences popup, over a blurred backdrop.
        var popup = floor.NewChild(PopupName);
        popup.Attach<LayoutRect>().Stretch();
        // Carries the opacity that the Open and Close clips animate.
        popup.Attach(new OpacityGroup());
        var backdrop = popup.NewChild("Backdrop");
        backdrop.Attach<LayoutRect>().Stretch();
        backdrop.Attach(new BackdropBlur { Radius = 28f, Tint = new Color(0.04f, 0.07f, 0.09f, 0.35f) });
        // The clips find this child by the name "Card" to scale it, so a new name has to be
        // changed in BuildPopupController too.
        var card = SceneKit.Panel(popup, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 980), Palette.Paper, cornerRadius: 44);
        SceneKit.Label(card, "Title", "", new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(800, 110), 64, Palette.Ink, bold: true).Localized("atrium.popup.title");
        var popupBody = SceneKit.Label(card, "Body", "", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(780, 340), 42, Palette.Ink);
        popupBody.Localized("atrium.popup.body");
        popupBody.WordWrap = true;
        // The scenes are passed on when the button is tapped, so the loader is looked up then and
        // not while the screen is being built.
        SceneKit.LocalizeText(SceneKit.Button(card, "OffsiteExperienceButton", "Off-site experience", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(720, 140), () => LoadOffsite(card.Runtime.Scenes)), "atrium.popup.offsite");
        SceneKit.LocalizeText(SceneKit.Button(card, "PopupMapButton", "Back to the map", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(720, 140), backToMap.loadMapScene, Palette.Lagoon, Palette.Paper), "atrium.backToMap");
        popup.Attach(new AnimationMachine { Definition = PopupController });
        popup.Active = false;

        // The timer sits on the floor canvas and not on the popup, which starts inactive, and
        // reaches the popup through its field.
        var timer = floor.Attach(new MoreExpPopupTimer { popup = popup, scrollPager = pager, timerSeconds = PopupSeconds });
        // The pager reports each page it shows, so the handler filters for the popup's page.
        // PopupPage must use the same numbering as the pager's argument.
        pager.PageShown += p =>
        {
            if (p == AtriumSceneBuilder.PopupPage)
            {
                timer.startPopup();
            }
        };
        // Runs whenever the popup's page is left, even before the countdown is over: after 2 of
        // the 4 seconds, hidePopup is called with the popup not yet opened. It has to cope with
        // both cases.
        pager.PageHidden += p =>
        {
            if (p == AtriumSceneBuilder.PopupPage)
            {
                timer.hidePopup();
            }
        };
        floor.Attach(new FloorCanvasFader());

        // The atrium screen: over the camera view.
        var atrium = SceneKit.Canvas(scene, AtriumCanvasName);
        var hint = SceneKit.Panel(atrium, "Hint", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(820, 110), new Color(0, 0, 0, 0.45f), cornerRadius: 55);
        SceneKit.Label(hint, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 100), 40, Palette.Paper).Localized("atrium.hint");
        var photo = SceneKit.Button(atrium, PhotoButtonName, "", new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(260, 170), () => { }, Palette.Paper);
        SceneKit.LocalizeText(photo, "atrium.photo");
        // Relies on SceneKit.Button naming its label child "Text"; under another name this throws
        // while the scene is built.
        photo.SceneObject.FindChild("Text")!.Find<TextLabel>()!.FontSize = 34;
        atrium.Active = false;

        // The top bar, over both screens.
        var bar = SceneKit.Canvas(scene, "Top Bar", sortOrder: 5);
        SceneKit.LocalizeText(SceneKit.Button(bar, BackToMapButtonName, "Map", new Vector2(0.14f, 0.95f), Vector2.Zero, new Vector2(240, 110), backToMap.loadMapScene, new Color(0, 0, 0, 0.5f), Palette.Paper), "atrium.map");

        return new Screens(floor, atrium, pager, timer, popup);
    }

    /// <summary>
    /// Does nothing when no loader is found.
    /// </summary>
    private static void LoadOffsite(SceneDirector scenes) => SceneLoader.Find(scenes)?.LoadSceneOfName(SceneNames.Offsite);

    /// <summary>
    /// The popup's state machine: "Open" fades it in; the bool "ClosePopup" moves it to "Close",
    /// which fades it out over 0.3 s while its buttons still take a tap that began as it closed.
    /// </summary>
    private static MachineDefinition BuildPopupController()
    {
        // Each length is used twice, as the clip's duration and as the time of the curves' last
        // key, so that the curves end exactly with the clip.
        const float open = 0.3f;
        const float close = 0.3f;
        var c = new MachineDefinition("More Experiences Popup").Flag("ClosePopup");
        // Opacity goes from 0 to 1 while the card grows from 0.92 to full size, so its width of
        // 900 starts at 828. Closing shrinks it less, to 0.96 or 864.
        c.State("Open", new Clip("PopupOpen", open)
            .Curve("", AnimatedFloats.GroupOpacity, ValueCurve.EaseInOut(0, 0, open, 1))
            .Curve("Card", AnimatedFloats.UniformScale, ValueCurve.EaseInOut(0, 0.92f, open, 1)));
        c.State("Close", new Clip("PopupClose", close)
            .Curve("", AnimatedFloats.GroupOpacity, ValueCurve.EaseInOut(0, 1, close, 0))
            .Curve("Card", AnimatedFloats.UniformScale, ValueCurve.EaseInOut(0, 1, close, 0.96f)));
        c.EntryState = "Open";
        // The only transition. Nothing leads from Close back to Open, so showing the popup again
        // depends on the machine starting over from its entry state.
        c.GetState("Open")!.To("Close").When("ClosePopup");
        return c;
    }
}
