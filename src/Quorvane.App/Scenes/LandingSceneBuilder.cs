/*
 * Builds the landing screen's objects and gives each component the references it needs. Begin
 * calls a component that holds the camera step's object, which in turn holds the location step's
 * object, and these steps hold the popups they may need. Each popup is made by the same helper and
 * then gets its own actions component, whose methods its buttons call. The popups, both permission
 * steps and the debug objects are left inactive, so at first the visitor sees only the logo, the
 * language choice and Begin. The order of building matters, because later objects are handed the
 * earlier ones.
 */
using System.Numerics;
using Quorvane.App.Common.Scripts;
using Quorvane.App.DebugScene.Scripts;
using Quorvane.App.Landing.Scripts;
using Quorvane.App.Site;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Phone.Localization;
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Sensors;
using Quorvane.Sdk.Android;

namespace Quorvane.App.Scenes;

/// <summary>
/// The landing screen: the logo (a long press shows the debug objects), the Begin button that
/// starts the permission and location flow, the language dropdown, the hidden debug buttons and
/// version label, and the four popups (camera, location, on site, off site), each with its
/// opening and closing animation. Every text follows the selected locale, except the version
/// label, whose text the app writes.
/// </summary>
internal static class LandingSceneBuilder
{
    /// <summary>The museum's web page behind the off-site popup's link, as the English table has it.</summary>
    public const string MuseumWebAddress = "https://quorvane-museum.example/visit";

    public static void Build(Scene scene)
    {
        var services = scene.Runtime.Services;
        // The site data is read further down, so the scene can't be built without it. The
        // permission and location services are only passed on to the components that use them.
        var site = services.Get<SiteData>();
        var permissions = services.Find<IPermissionService>();
        var location = services.Find<ILocationService>();
        SceneKit.MainCamera(scene, "Main Camera", Palette.Lagoon);
        SceneKit.SceneLoader(scene);
        DownloadManager.CreateObject(scene);
        var canvas = SceneKit.Canvas(scene, "LandingCanvas");
        SceneKit.FullScreen(canvas, "Background", Palette.Lagoon);

        // One object shared by the four popups' actions, which receive the object itself and not
        // its component.
        var closer = scene.NewObject("ClosePopupController");
        closer.Attach<ClosePopupController>();

        // Logo, title and Begin.
        var logo = SceneKit.Panel(canvas, "Logo", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(900, 300), new Color(1f, 1f, 1f, 0.08f), 40);
        Localize(SceneKit.Label(logo, "Title", "Quorvane Art Walk", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 260), 96, Palette.Paper, bold: true), "app.title");
        Localize(SceneKit.Label(canvas, "Subtitle", "An art walk through the museum grounds", new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(900, 160), 52, Palette.Paper), "landing.subtitle");
        // Starts with an empty action because the real one needs the popups and permission steps,
        // which are built later; it is added near the end of Build.
        var begin = SceneKit.Button(canvas, "BeginButton", "Begin", new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(640, 170), () => { });
        Localize(begin, "landing.begin");

        // Language.
        Localize(SceneKit.Label(canvas, "LanguageLabel", "Language", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(700, 80), 44, Palette.Paper), "landing.language");
        var dropdownObject = SceneKit.Panel(canvas, "LanguageDropdown", new Vector2(0.5f, 0.255f), Vector2.Zero, new Vector2(600, 120), Palette.Paper, 30);
        var dropdown = dropdownObject.Attach<Dropdown>();
        // Given no text key, unlike the labels around it, because its text is the dropdown's
        // current selection.
        dropdown.SelectedLabel = SceneKit.Label(dropdownObject, "Label", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 110), 50, Palette.Ink);
        var locales = dropdownObject.Attach<LocaleDropdown>();
        locales.dropdown = dropdown;
        locales.Localization = services.Find<ILocalizationService>();
        // Each language is named in itself and not through the text table, so visitors can find
        // their own whatever locale is active.
        locales.basque = "Euskara";
        locales.english = "English";
        locales.french = "Français";
        locales.spanish = "Español";

        // Debug objects, hidden until a long press on the logo.
        var debugButtons = canvas.NewChild("DebugButtons");
        SceneKit.Rect(debugButtons, new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(1040, 130));
        var showDebug = debugButtons.Attach<ShowDebugScene>();
        Localize(SceneKit.Button(debugButtons, "DebugButton", "Debug", new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(500, 120), showDebug.showDebug, Palette.Paper), "landing.debug");
        var oneShot = scene.NewObject("LoadOnboarding");
        var loadOnboarding = oneShot.Attach<LoadOnboarding>();
        loadOnboarding.Permissions = permissions;
        loadOnboarding.Location = location;
        // The quick start gets the museum and test boxes, while the location step of the Begin
        // flow gets the museum and outer ones.
        loadOnboarding.museumBbox = site.MuseumBbox.ToArray();
        loadOnboarding.testBbox = site.TestBbox.ToArray();
        Localize(SceneKit.Button(debugButtons, "QuickStartButton", "Quick start", new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(500, 120), loadOnboarding.StartLocationServices, Palette.Paper), "landing.quickstart");

        // Smaller than the other buttons' labels, so "Abiarazte azkarra" and "Démarrage rapide" fit with room to spare.
        foreach (var name in new[] { "DebugButton", "QuickStartButton" })
        {
            debugButtons.FindChild(name)!.FindChild("Text")!.Find<TextLabel>()!.FontSize = 40;
        }

        debugButtons.Active = false;
        var versionLabel = SceneKit.Label(canvas, "VersionLabel", "", new Vector2(0.5f, 0.05f), Vector2.Zero, new Vector2(900, 80), 40, Palette.Paper);
        // Hidden separately because it is a child of the canvas and not of DebugButtons;
        // DebugObjects is given both.
        versionLabel.SceneObject.Active = false;
        // The component that writes the version sits on its own object and not on the label, which
        // starts inactive.
        scene.NewObject("AppVersion").Attach<AppVersionNumber>().versionText = versionLabel;
        var debugObjects = scene.NewObject("DebugObjects").Attach<DebugObjects>();
        debugObjects.debugButton = debugButtons;
        debugObjects.versionLabel = versionLabel.SceneObject;
        logo.Attach<LongPressTrigger>().OnLongPress = debugObjects.EnableDebugObjects;

        // Popups (above the screen, below the transition canvas).
        var popups = SceneKit.Canvas(scene, "PopupCanvas", sortOrder: 100);
        // The last argument is the prefix of the text keys: "camera" gives "camera.title" and
        // "camera.body". A new popup needs both keys in the text table.
        var cameraPopup = Popup(popups, "CameraPopup", "camera");
        var locationPopup = Popup(popups, "LocationPopup", "location");
        var onsitePopup = Popup(popups, "OnsitePopup", "onsite");
        var offsitePopup = Popup(popups, "OffsitePopup", "offsite");

        // The pattern for all four popups: the actions component sits on the popup it acts on and
        // is given that popup and the shared closer before its methods are passed to the buttons.
        var cameraActions = cameraPopup.Attach<CameraPopupActions>();
        cameraActions.popup = cameraPopup;
        cameraActions.closePopup = closer;
        cameraActions.Java = services.Find<JavaBridge>();
        // The number after the key is the button's row, counted from the top. Rows are not checked
        // for clashes, so each button in a popup needs its own.
        PopupButton(cameraPopup, "CameraSettingsButton", "Open settings", "camera.settings", 0, cameraActions.ViewSettings);
        PopupButton(cameraPopup, "CameraCloseButton", "Close", "popup.close", 1, cameraActions.closeCameraPopup, secondary: true);

        var locationActions = locationPopup.Attach<LocationPopupActions>();
        locationActions.popup = locationPopup;
        locationActions.closePopup = closer;
        locationActions.Java = cameraActions.Java;
        PopupButton(locationPopup, "LocationArtworksButton", "View the artworks", "location.artworks", 0, locationActions.ViewArtworks);
        PopupButton(locationPopup, "LocationSettingsButton", "Open settings", "location.settings", 1, locationActions.ViewSettings);
        PopupButton(locationPopup, "LocationCloseButton", "Close", "popup.close", 2, locationActions.closeLocationPopup, secondary: true);

        var onsiteActions = onsitePopup.Attach<OnsitePopupActions>();
        onsiteActions.popup = onsitePopup;
        onsiteActions.closePopup = closer;
        PopupButton(onsitePopup, "ContinueToMapButton", "Continue to the map", "onsite.continue", 0, onsiteActions.ContinueToMap);
        PopupButton(onsitePopup, "OnsiteCloseButton", "Close", "popup.close", 1, onsiteActions.closeOnsitePopup, secondary: true);

        var offsiteActions = offsitePopup.Attach<OffsitePopupActions>();
        offsiteActions.popup = offsitePopup;
        offsiteActions.closePopup = closer;
        PopupButton(offsitePopup, "OffsiteExperienceButton", "Off-site experience", "offsite.experience", 0, offsiteActions.GoToOffisteExperience);
        // The constant is only the starting text; the "offsite.link" entry of the current language
        // replaces it.
        var link = PopupButton(offsitePopup, "LinkButton", MuseumWebAddress, "offsite.link", 1, offsiteActions.applicationOpenLink, secondary: true);
        // The label is the address the button opens, so it is shown whole: the button takes the
        // card's width and the address a plain face small enough for the longest language's page.
        link.Find<LayoutRect>()!.SizeOffset = new Vector2(880, 140);
        // The label has a rect of its own, so it is given the same size as the button. At 880 wide
        // instead of the usual 800, the button still leaves 60 of the card's 940.
        var linkLabel = link.SceneObject.FindChild("Text")!;
        var linkText = linkLabel.Find<TextLabel>()!;
        linkLabel.Find<LayoutRect>()!.SizeOffset = new Vector2(880, 140);
        linkText.FontSize = 34;
        linkText.Bold = false;
        // The action gets the label's object and not the constant, so the translated address can
        // be the one opened. Entries for "offsite.link" should therefore hold a bare address and
        // no other words.
        offsiteActions.buttonText = linkLabel;
        PopupButton(offsitePopup, "OffsiteCloseButton", "Close", "popup.close", 2, offsiteActions.closeOffsitePopup, secondary: true);

        // The flow's objects: the camera step, and the location step on a root object of its own
        // (it survives scene changes while it watches for the visitor's arrival).
        var cameraCheckObject = scene.NewObject("CameraPermissionCheck");
        var cameraCheck = cameraCheckObject.Attach<CameraPermissionCheck>();
        var locationCheckObject = scene.NewObject("LocationPermissionCheck");
        var locationCheck = locationCheckObject.Attach<LocationPermissionCheck>();
        locationCheck.LocationPopup = locationPopup;
        locationCheck.Permissions = permissions;
        locationCheck.Location = location;
        cameraCheck.Permissions = permissions;
        locationCheck.OffsitePopup = offsitePopup;
        locationCheck.museumBbox = site.MuseumBbox.ToArray();
        locationCheck.outerMuseumBbox = site.OuterMuseumBbox.ToArray();
        cameraCheck.CameraPopup = cameraPopup;
        // The steps are chained by object: Begin holds the camera step's object, and the camera
        // step holds this one.
        cameraCheck.locationPermissionCheck = locationCheckObject;
        // Both steps start inactive, so the permission flow doesn't begin as soon as the scene
        // loads.
        cameraCheckObject.Active = false;
        locationCheckObject.Active = false;

        var beginAction = begin.SceneObject.Attach<BeginButtonAction>();
        beginAction.CameraPopup = cameraPopup;
        beginAction.LocationPopup = locationPopup;
        beginAction.cameraPermissionCheck = cameraCheckObject;
        // Added only now that the action has its popups and the first step; a tap needs all three.
        begin.AddClickAction(beginAction.RequestPermissions);

        // These components sit on an object that Build leaves active, since the popups they hold
        // start inactive. The off-site one also holds the location step's object.
        var detected = scene.NewObject("DetectedPopups");
        detected.Attach<OnsiteDetectedPopup>().OnsitePopup = onsitePopup;
        var offsiteDetected = detected.Attach<OffsiteDetectedPopup>();
        offsiteDetected.OffsitePopup = offsitePopup;
        offsiteDetected.locationPermissionCheck = locationCheckObject;

        // Done last, once the popups have their buttons and actions. A new popup has to be added
        // to this list, or it will be open when the scene starts.
        foreach (var p in new[] { cameraPopup, locationPopup, onsitePopup, offsitePopup })
        {
            p.Active = false;
        }
    }

    /// <summary>A full-screen popup: a dimmed backdrop that catches taps, a card with a title and a text, and its state machine.</summary>
    private static SceneObject Popup(SceneObject parent, string name, string keyPrefix)
    {
        // The dimmed backdrop is the popup object itself and the card is its child, so the opacity
        // group covers both and they fade together.
        var popup = SceneKit.FullScreen(parent, name, Palette.Scrim);
        popup.Attach<OpacityGroup>();
        // PopupButton looks this child up by the name "Card".
        var card = SceneKit.Panel(popup, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 1240), Palette.Paper, 48);
        // Title and body are anchored to the card's top edge, 130 and 430 below it, while the
        // buttons are anchored to the bottom. A change to the card's height of 1240 therefore
        // widens or narrows the gap between text and buttons.
        Localize(SceneKit.Label(card, "Title", keyPrefix, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(840, 180), 64, Palette.Ink, bold: true), keyPrefix + ".title");
        var body = SceneKit.Label(card, "Body", keyPrefix, new Vector2(0.5f, 1f), new Vector2(0, -430), new Vector2(840, 400), 46, Palette.Ink);
        body.VerticalAlignment = VerticalAlignment.Top;
        Localize(body, keyPrefix + ".body");
        // Each popup has its own machine, but all of them use the same definition, so a change to
        // it alters the four popups alike.
        popup.Attach<AnimationMachine>().Definition = PopupAnimations.Controller;
        return popup;
    }

    /// <summary>
    /// Places a button in the popup's card by row, measured up from the bottom edge: rows 0, 1 and
    /// 2 lie at 480, 310 and 140. The step of 170 leaves 30 between buttons 140 high. Row 3 would
    /// come to -30, below the card, so three rows are the limit. The popup must come from Popup,
    /// which makes the card.
    /// </summary>
    private static Button PopupButton(SceneObject popup, string name, string text, string key, int row, Action onClick, bool secondary = false)
    {
        var card = popup.FindChild("Card")!;
        var b = SceneKit.Button(card, name, text, new Vector2(0.5f, 0f), new Vector2(0, 480 - (row * 170)), new Vector2(800, 140), onClick, secondary ? Palette.Lagoon : Palette.Amber, secondary ? Palette.Paper : Palette.Ink);
        Localize(b, key);
        return b;
    }

    /// <summary>
    /// Works on the button's "Text" child and throws if the button has none, so a mistake shows up
    /// while the scene is being built.
    /// </summary>
    private static void Localize(Button button, string key) => Localize(button.SceneObject.FindChild("Text")!.Find<TextLabel>()!, key);

    private static void Localize(TextLabel label, string key) => label.Localized(key);
}
