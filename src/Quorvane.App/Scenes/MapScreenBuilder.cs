using System.Numerics;
using Quorvane.App.Landing.Scripts;
using Quorvane.App.Map.Scripts;
using Quorvane.App.Site;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Scenes;

/// <summary>
/// The map screen around the map: the off-site button, the POI title overlay, the
/// alternative-experience popup, the location-off banner, the bridge's proximity hint, the
/// onboarding screen (two pages), the safety notice, the map scene manager that ties them
/// together, and the debug controls (shown only once the landing's debug entry has been used
/// in the run). Every text follows the selected locale.
/// </summary>
/// <remarks>
/// Authored starting state, which later visits keep: the map's touch handling on, the onboarding
/// and the safety object hidden. The first visit's manager shows the onboarding and turns touch
/// off until it is confirmed; the safety object is shown with the map, and its notice follows.
/// </remarks>
internal static class MapScreenBuilder
{
    /// <summary>Height of the alternative-experience popup's card; it stays inside the band where the map ignores drags while it shows.</summary>
    public const float AlternativePopupHeight = 520f;

    /// <summary>Where the popup's card sits when shown (its centre above the bottom edge) and where it slides from.</summary>
    public const float AlternativePopupShownY = 280f;

    public const float AlternativePopupHiddenY = -320f;

    public const float AlternativeShowSeconds = 0.35f;

    public const float AlternativeHideSeconds = 0.3f;

    /// <summary>The event at the end of the popup's show animation.</summary>
    public const string ShowFinishedEvent = "OnShowAnimationFinished";

    private static readonly Color Warning = Color.FromHex("#8C2F1B");

    private static readonly MachineDefinition OnboardingController = BuildOnboarding();

    private static readonly MachineDefinition AlternativeController = BuildAlternative();

    public sealed record Parts(
        SceneObject MapObject,
        CenterMap Center,
        POIManager Pois,
        POIInfo Info,
        SceneObject User,
        SpoofLocation Spoof,
        DebugLocationProvider DebugProvider,
        ILocationProvider Locations,
        SiteData Site);

    public static void Build(Scene scene, Parts p)
    {
        var pois = p.Pois;
        pois.touchAccess = true;

        var canvas = SceneKit.Canvas(scene, "MapCanvas", sortOrder: 10);
        var offsite = SceneKit.Button(canvas, "OffsiteButton", "Off-site experience", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(760, 130), () => { });
        SceneKit.LocalizeText(offsite, "offsite.experience");
        var load = offsite.SceneObject.Attach<OffsiteSceneLoad>();
        load.centerMap = p.Center;
        load.poiManager = pois;
        offsite.ClearClickActions();
        offsite.AddClickAction(load.offsiteButtonClicked);

        if (p.MapObject.Find<MapView>() is { Attribution.Length: > 0 } map)
        {
            var attribution = SceneKit.Label(canvas, "Attribution", map.Attribution, new Vector2(0f, 0f), new Vector2(300, 28), new Vector2(580, 44), 26, Palette.Ink);
            attribution.Alignment = TextAlignment.Left;
        }

        BuildTitleOverlay(canvas, pois);
        var popUp = BuildAlternativePopup(canvas, pois);
        var gps = BuildGpsCheck(canvas, p.Locations);
        BuildProximityHint(scene, canvas, p.Site, p.Locations);
        var debug = BuildDebugControls(scene, canvas, p);
        var onboarding = BuildOnboarding(scene, out var gotIt);
        var (safetyObject, safety, overlay) = BuildSafety(scene);

        var managerObject = scene.NewObject("MapSceneManager");
        var manager = managerObject.Attach<MapSceneManager>();
        manager.onBoardingCanvas = onboarding;
        manager.MapView = p.MapObject;
        manager.OffsiteButton = offsite.SceneObject;
        manager.SafetyCheck = safetyObject;
        manager.poiObject = pois.SceneObject;
        manager.User = p.User;
        gotIt.AddClickAction(manager.OnOnboardingGotItButton);

        var dismiss = safetyObject.Attach<DismissSafetyCheck>();
        dismiss.SafetyCheck = safetyObject;
        dismiss.ActiveSafetyOverlay = overlay;
        dismiss.GPSCheck = gps;

        // The scene's listeners: the end of the safety notice ends the safety check; leaving an
        // alternative POI hides its popup; before an experience the map's framing is stored so
        // that the map comes back as the visitor left it.
        safety.OnSafetyOverlayFinished.Subscribe(manager.disableSafetyCheck);
        safety.OnSafetyOverlayFinished.Subscribe(dismiss.DisableSafetyCheckCanvas);
        pois.onAlternativePopUpHide.Subscribe(popUp.HidePopUp);
        pois.onGoToVideoOrAtrium.Subscribe(p.Center.StoreMapStatus);
        _ = debug;
    }

    private static void BuildTitleOverlay(SceneObject canvas, POIManager pois)
    {
        var overlay = SceneKit.Panel(canvas, "POINameOverlay", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(940, 150), Palette.Paper, 40);
        overlay.Find<Image>()!.CatchesPointer = false;
        var museum = SceneKit.Label(overlay, "MuseumText", "You are in the museum’s atrium", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 130), 50, Palette.Ink, bold: true).Localized("map.poi.museum");
        var bridge = SceneKit.Label(overlay, "BridgeTitleText", "Heron Bridge", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 130), 56, Palette.Ink, bold: true).Localized("map.poi.bridge");
        pois.poiNameOverlay = overlay;
        pois.museumText = museum.SceneObject;
        pois.bridgeTitleText = bridge.SceneObject;
        museum.SceneObject.Active = false;
        bridge.SceneObject.Active = false;
        overlay.Active = false;
    }

    private static PopUpController BuildAlternativePopup(SceneObject canvas, POIManager pois)
    {
        var holder = canvas.NewChild("AlternativePopUp");
        holder.Attach<LayoutRect>().Stretch();
        var popUp = holder.Attach<PopUpController>();

        var card = SceneKit.Panel(holder, "AlternativeExperienceOverlay", new Vector2(0.5f, 0f), new Vector2(0, AlternativePopupShownY), new Vector2(1020, AlternativePopupHeight), Palette.Paper, 44);
        SceneKit.Label(card, "Title", "Another artwork is here", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(940, 100), 54, Palette.Ink, bold: true).Localized("map.alternative.title");
        var body = SceneKit.Label(card, "Body", "This is not the artwork you selected.", new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(940, 190), 40, Palette.Ink);
        body.VerticalAlignment = VerticalAlignment.Top;
        body.Localized("map.alternative.body");
        var ok = SceneKit.Button(card, "AlternativeOkButton", "OK", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(520, 120), popUp.HidePopUp);
        SceneKit.LocalizeText(ok, "map.alternative.ok");

        var animator = card.Attach<AnimationMachine>();
        animator.Definition = AlternativeController;
        animator.AddEventHandler(ShowFinishedEvent, popUp.OnShowAnimationFinished);
        popUp.popUpImage = card;
        popUp.animator = animator;
        pois.alternativeExperienceOverlay = card;
        card.Active = false;
        return popUp;
    }

    private static SceneObject BuildGpsCheck(SceneObject canvas, ILocationProvider locations)
    {
        var check = canvas.NewChild("GPSCheck");
        check.Attach<LayoutRect>().Stretch();
        var banner = SceneKit.Panel(check, "CheckFailedOverlay", new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(960, 170), Warning, 36);
        var text = SceneKit.Label(banner, "Text", "Location is off.", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 150), 40, Palette.Paper, bold: true);
        text.Localized("map.gps.off");
        banner.Active = false;
        var gpsCheck = check.Attach<GpsCheck>();
        gpsCheck.checkFailedOverlay = banner;
        gpsCheck.locationProvider = locations;
        return check;
    }

    /// <summary>A safety hint at the bridge's southern landing, where the walk crosses the river.</summary>
    private static void BuildProximityHint(Scene scene, SceneObject canvas, SiteData site, ILocationProvider locations)
    {
        var hint = SceneKit.Panel(canvas, "BridgeProximityHint", new Vector2(0.5f, 1f), new Vector2(0, -610), new Vector2(940, 130), Palette.Lagoon, 36);
        hint.Find<Image>()!.CatchesPointer = false;
        SceneKit.Label(hint, "Text", "Take care on the bridge.", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120), 38, Palette.Paper).Localized("map.proximity.bridge");
        hint.Active = false;
        var detector = scene.NewObject("ProximityDetection").Attach<ProximityDetection>();
        detector.uiElement = hint;
        detector.locationProvider = locations;
        detector.coordinates = site.Pois.Count > POIManager.BridgePoiIndex ? site.Pois[POIManager.BridgePoiIndex].Location : "";
    }

    private static SceneObject BuildDebugControls(Scene scene, SceneObject canvas, Parts p)
    {
        // The teleport's watcher sits outside the row, so the device panel's Teleport works while
        // the row is hidden.
        var teleport = scene.NewObject("TeleportControl").Attach<TeleportControl>();
        teleport.poiManager = p.Pois;
        teleport.userPosition = p.User.Find<UserPosition>();
        teleport.debugProvider = p.DebugProvider;

        var debug = canvas.NewChild("DebugControls");
        // A row in the gap between the POI title card and the location-off banner, so it never
        // covers a title, with room for the longest of the four languages' words.
        SceneKit.Rect(debug, new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(880, 80));
        var spoof = SceneKit.Button(debug, "SpoofLocationButton", "Spoof", new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(430, 80), p.Spoof.EnableSpoofLocation, Palette.Paper);
        SceneKit.LocalizeText(spoof, "debug.spoof");
        var button = SceneKit.Button(debug, "TeleportButton", "Teleport", new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(430, 80), teleport.Arm, Palette.Paper);
        SceneKit.LocalizeText(button, "debug.teleport");

        // A visitor never sees them: only a run whose landing debug entry was used shows the row.
        debug.Active = DebugEntry.For(canvas.Runtime).Used;
        return debug;
    }

    private static SceneObject BuildOnboarding(Scene scene, out Button gotIt)
    {
        var screen = SceneKit.Canvas(scene, "OnboardingCanvas", sortOrder: 50);
        SceneKit.FullScreen(screen, "Background", Palette.Paper);
        screen.Attach<OpacityGroup>();

        var indicator = SceneKit.Panel(screen, "OnboardingPageIndicator", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(180, 60), Color.White);
        var image = indicator.Find<Image>()!;
        image.CatchesPointer = false;
        image.KeepAspect = true;
        var toggle = indicator.Attach<ToggleButtonAction>();
        toggle.toggleButtonImage = indicator;
        var images = Path.Combine(scene.Runtime.App.AssetFolder, "images");
        toggle.buttonImages = [PixelTexture.FromFile(Path.Combine(images, "onboarding_page1.png")), PixelTexture.FromFile(Path.Combine(images, "onboarding_page2.png"))];
        image.Texture = toggle.buttonImages[0];

        var page1 = Page(screen, "OnboardingPage1", "onboarding.page1", Path.Combine(images, "onboarding_map.png"));
        var page2 = Page(screen, "OnboardingPage2", "onboarding.page2", Path.Combine(images, "onboarding_start.png"));
        var next = SceneKit.Button(page1, "OnboardingNextButton", "Next", new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(640, 140), () =>
        {
            page1.Active = false;
            page2.Active = true;
            toggle.Page2Show();
        });
        SceneKit.LocalizeText(next, "onboarding.next");
        var back = SceneKit.Button(page2, "OnboardingBackButton", "Back", new Vector2(0.27f, 0f), new Vector2(0, 260), new Vector2(440, 140), () =>
        {
            page2.Active = false;
            page1.Active = true;
            toggle.Page1Show();
        }, Palette.Lagoon, Palette.Paper);
        SceneKit.LocalizeText(back, "onboarding.back");
        gotIt = SceneKit.Button(page2, "OnboardingGotItButton", "Got it", new Vector2(0.73f, 0f), new Vector2(0, 260), new Vector2(440, 140), () => { });
        gotIt.ClearClickActions();
        SceneKit.LocalizeText(gotIt, "onboarding.gotit");
        page2.Active = false;

        screen.Attach<AnimationMachine>().Definition = OnboardingController;
        screen.Active = false;
        return screen;
    }

    private static SceneObject Page(SceneObject screen, string name, string keyPrefix, string picture)
    {
        var page = screen.NewChild(name);
        page.Attach<LayoutRect>().Stretch();

        // The page's picture above its title: the map of the walk, then the play bubble tapped.
        Picture(page, "Picture", picture, new Vector2(0.5f, 0.865f), Vector2.Zero, new Vector2(800, 480));
        SceneKit.Label(page, "Title", keyPrefix, new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(940, 200), 76, Palette.Ink, bold: true).Localized(keyPrefix + ".title");
        var body = SceneKit.Label(page, "Body", keyPrefix, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560), 48, Palette.Ink);
        body.VerticalAlignment = VerticalAlignment.Top;
        body.Localized(keyPrefix + ".body");
        return page;
    }

    private static (SceneObject Holder, SafetyCheck Safety, SceneObject Overlay) BuildSafety(Scene scene)
    {
        var canvas = SceneKit.Canvas(scene, "SafetyCanvas", sortOrder: 60);
        var holder = canvas.NewChild("SafetyCheck");
        holder.Attach<LayoutRect>().Stretch();
        holder.Active = false;
        var safety = holder.Attach<SafetyCheck>();

        var overlay = SceneKit.FullScreen(holder, "ActiveSafetyOverlay", Palette.Scrim);
        overlay.Attach<OpacityGroup>();
        var card = SceneKit.Panel(overlay, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 1480), Palette.Paper, 48);

        // A walker who has stopped on the path to look at the phone, back from the water's edge.
        Picture(card, "Picture", Path.Combine(scene.Runtime.App.AssetFolder, "images", "safety.png"), new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(800, 480));
        SceneKit.Label(card, "Title", "Stay safe", new Vector2(0.5f, 1f), new Vector2(0, -620), new Vector2(840, 160), 68, Palette.Ink, bold: true).Localized("safety.title");
        var body = SceneKit.Label(card, "Body", "Keep an eye on your surroundings.", new Vector2(0.5f, 1f), new Vector2(0, -950), new Vector2(840, 480), 46, Palette.Ink);
        body.VerticalAlignment = VerticalAlignment.Top;
        body.Localized("safety.body");
        var ok = SceneKit.Button(card, "SafetyGotItButton", "Got it", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(640, 140), safety.onGotItButton);
        SceneKit.LocalizeText(ok, "safety.gotit");
        overlay.Attach<AnimationMachine>().Definition = PopupAnimations.Controller;
        overlay.Active = false;
        safety.ActiveSafetyOverlay = overlay;
        return (holder, safety, overlay);
    }

    /// <summary>A picture from the content's images, its shape kept, taking no taps.</summary>
    private static void Picture(SceneObject parent, string name, string file, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var picture = SceneKit.Panel(parent, name, anchor, offset, size, Color.White).Find<Image>()!;
        picture.Texture = PixelTexture.FromFile(file);
        picture.KeepAspect = true;
        picture.CatchesPointer = false;
    }

    private static MachineDefinition BuildOnboarding()
    {
        var c = new MachineDefinition("Onboarding").Trigger("Fade");
        c.State("Shown", new Clip("OnboardingShown", 0.01f).Curve("", AnimatedFloats.GroupOpacity, ValueCurve.Constant(1)));
        c.State("Fade", new Clip("OnboardingFade", MapSceneManager.OnboardingFadeSeconds).Curve("", AnimatedFloats.GroupOpacity, ValueCurve.EaseInOut(0, 1, MapSceneManager.OnboardingFadeSeconds, 0)));
        c.EntryState = "Shown";
        c.GetState("Shown")!.To("Fade").When("Fade");
        return c;
    }

    private static MachineDefinition BuildAlternative()
    {
        var c = new MachineDefinition("AlternativePopup").Flag("hide");
        c.State("Show", new Clip("AlternativeShow", AlternativeShowSeconds)
            .Curve("", AnimatedFloats.AnchoredY, ValueCurve.EaseInOut(0, AlternativePopupHiddenY, AlternativeShowSeconds, AlternativePopupShownY))
            .Event(AlternativeShowSeconds, ShowFinishedEvent));
        c.State("Shown", new Clip("AlternativeShown", 0.01f).Curve("", AnimatedFloats.AnchoredY, ValueCurve.Constant(AlternativePopupShownY)));
        c.State("Hide", new Clip("AlternativeHide", AlternativeHideSeconds)
            .Curve("", AnimatedFloats.AnchoredY, ValueCurve.EaseInOut(0, AlternativePopupShownY, AlternativeHideSeconds, AlternativePopupHiddenY)));
        c.EntryState = "Show";
        c.GetState("Show")!.To("Shown").WithExitTime(1f);
        c.GetState("Show")!.To("Hide").When("hide");
        c.GetState("Shown")!.To("Hide").When("hide");
        return c;
    }
}
