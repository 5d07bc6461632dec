/*
 * Drives the landing screen on a headless host through taps, holds and steps, and checks its debug
 * gesture, language dropdown, localized labels and off-site link button. Tests start from
 * LandingFixture.Start, from a HeadlessHost they build themselves, or from StartWith, which swaps
 * in FakeLocalization before the host starts so that odd locale lists can be tried. Results are
 * read from scene objects found by name, the log, the recorded browser addresses and the locale
 * settings file. Position and permissions have to be set before BeginButton is tapped, because the
 * tap starts the flow that reads them.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Landing.Scripts;
using Quorvane.App.Site;
using Quorvane.App.Tests.Shell;
using Quorvane.Engine.UI;
using Quorvane.Phone.Localization;

namespace Quorvane.App.Tests.Landing;

public sealed class LandingScreenTests
{
    [Fact]
    public void The_debug_objects_show_only_after_a_long_press_on_the_logo_and_the_version_is_logged()
    {
        using var host = LandingFixture.Start();
        Assert.Contains("Application Version : " + host.Runtime.App.Version, host.Log.Lines());
        Assert.False(LandingFixture.Shown(host, "DebugButton"));
        Assert.False(LandingFixture.Shown(host, "VersionLabel"));

        // The two holds bracket the long-press threshold: 1.0 s leaves the debug objects hidden
        // and 1.5 s reveals them.
        host.Hold("Logo", 1.0);
        Assert.False(LandingFixture.Shown(host, "DebugButton"));

        host.Hold("Logo", 1.5);
        Assert.True(LandingFixture.Shown(host, "DebugButton"));
        Assert.True(LandingFixture.Shown(host, "QuickStartButton"));
        Assert.Equal("Version : " + host.Runtime.App.Version, host.Find("VersionLabel")!.Find<TextLabel>()!.Text);
    }

    [Fact]
    public void After_the_debug_entry_the_map_s_spoof_and_teleport_work_through_their_buttons()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        LandingFixture.Place(host, LocationPresets.OnSite(LandingFixture.Site(host)));
        // Used is checked before the hold as well, so that the true below can be put down to the
        // long press and not to the start-up.
        Assert.False(DebugEntry.For(host.Runtime).Used);

        host.Hold("Logo", 1.5);
        Assert.True(DebugEntry.For(host.Runtime).Used);

        // A map seen before: no onboarding covers it.
        App.Map.Scripts.MapState.In(host.Runtime).mapFirstTime = false;
        host.Tap("BeginButton");
        Assert.True(host.WaitForScene(SceneNames.Map, 10));
        host.Step(5);

        host.Tap("SpoofLocationButton");
        Assert.True(host.Log.Contains("EnableSpoofLocation"));
        host.Tap("TeleportButton");
        Assert.True(host.FindComponent<App.Map.Scripts.TeleportControl>()!.armed);
    }

    [Fact]
    public void A_language_chosen_while_the_screen_is_shown_shows_in_the_dropdown_caption()
    {
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 });
        Assert.True(host.WaitForScene("LandingScene", 10));
        host.Step(5);
        var service = host.Host.Localization;
        var caption = host.Find("LanguageDropdown")!.FindChild("Label")!.Find<TextLabel>()!;
        Assert.Equal("English", caption.Text);
        var changes = 0;
        // The handler is added once the screen is up, so changes counts from here on. The final
        // count of 1 shows that the dropdown follows the service without setting the locale a
        // second time.
        service.SelectedLocaleChanged += _ => changes++;

        // As the script command "language es" does: the service's choice, not the dropdown's.
        service.SelectedLocale = service.Locales.First(l => l.Code == "es");
        host.Step();
        Assert.Equal("Español", caption.Text);
        // Index 3 is Español, counting from 0 through Euskara, English, Français, Español.
        Assert.Equal(3, host.Find("LanguageDropdown")!.Find<Dropdown>()!.Selected);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_dropdown_shows_the_selected_locale_without_switching_it_and_a_choice_switches_every_text()
    {
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 }, systemLanguage: "fr");
        Assert.True(host.WaitForScene("LandingScene", 10));
        var service = host.Host.Localization;
        var changes = 0;
        // Subscribed before the five steps, so a locale switch raised while they run is counted
        // and breaks the zero expected below.
        service.SelectedLocaleChanged += _ => changes++;
        host.Step(5);

        var dropdown = host.Find("LanguageDropdown")!.Find<Dropdown>()!;
        Assert.Equal(["Euskara", "English", "Français", "Español"], dropdown.Choices);
        Assert.Equal(2, dropdown.Selected);
        Assert.Equal("Français", host.Find("LanguageDropdown")!.FindChild("Label")!.Find<TextLabel>()!.Text);
        Assert.Equal(0, changes);
        // The absent settings file shows that French still comes from the system language and not
        // from a saved choice.
        Assert.False(File.Exists(service.SettingsPath), "building the dropdown must not store a choice");
        Assert.Equal("Commencer", Text(host, "BeginButton/Text"));

        // Choosing in the dropdown goes the opposite way to setting the service: index 0 has to
        // become the locale eu and raise one change. No step follows, so the labels must be
        // rewritten within this call.
        dropdown.Choose(0);
        Assert.Equal("eu", service.SelectedLocale!.Code);
        Assert.Equal(1, changes);
        Assert.Equal("Hasi", Text(host, "BeginButton/Text"));
        Assert.Equal("Hizkuntza", Text(host, "LanguageLabel"));
        // The off-site popup is hidden at this point, hence includeInactive. Single also fails if
        // the key sits on no label or on two.
        Assert.Equal("https://quorvane-museum.example/eu/bisita", host.Runtime.Scenes.FindComponents<TextLabel>(includeInactive: true).Single(l => l.LocalizationKey == "offsite.link").Text);
        Assert.Equal("Ez zaude museoan", host.Runtime.Scenes.FindComponents<TextLabel>(includeInactive: true).Single(l => l.LocalizationKey == "offsite.title").Text);
    }

    [Fact]
    public void Every_label_of_the_landing_screen_follows_the_locale()
    {
        using var host = LandingFixture.Start();
        var labels = host.Runtime.Scenes.FindComponents<TextLabel>(includeInactive: true);
        // Sorting the names keeps the comparison independent of the order in which the scene
        // yields its labels.
        var withoutKey = labels.Where(l => l.LocalizationKey is null).Select(l => l.SceneObject.Name).ToList();
        // The version label's text is written by the app, and the dropdown's caption shows the chosen option.
        Assert.Equal(["Label", "VersionLabel"], withoutKey.Order());
        // The texts are copied before the switch because the same label objects are rewritten in
        // place.
        var english = labels.ToDictionary(l => l, l => l.Text);

        host.Host.Localization.SelectedLocale = host.Host.Localization.Locales.Single(l => l.Code == "es");
        // The app.title key is left out, so the title may read the same in both languages.
        foreach (var l in labels.Where(l => l.LocalizationKey is not null && l.LocalizationKey != "app.title"))
        {
            Assert.NotEqual(english[l], l.Text);
        }
    }

    [Theory]
    [InlineData("en", "https://quorvane-museum.example/visit")]
    [InlineData("es", "https://quorvane-museum.example/es/visita")]
    public void The_link_button_opens_the_address_its_label_shows(string language, string address)
    {
        using var host = LandingFixture.Start();
        host.Host.Localization.SelectedLocale = host.Host.Localization.Locales.Single(l => l.Code == language);
        LandingFixture.GrantBoth(host);
        // Away with both permissions granted takes Begin past the dialogs to the off-site popup,
        // which holds the link button.
        LandingFixture.Place(host, LocationPresets.Away(LandingFixture.Site(host)));
        host.Tap("BeginButton");
        Assert.True(host.WaitForLog("OffsiteScene", 6));
        host.Advance(0.5);

        host.Tap("LinkButton");
        Assert.True(host.WaitForLog("closePopup animation finished", 2));
        host.Step();

        // Comparing the whole list checks that one address was opened, not just that the right one
        // is among them.
        Assert.Equal([new Uri(address)], host.Browser.Opened);
        Assert.False(LandingFixture.Shown(host, "OffsitePopup"));
    }

    [Fact]
    public void A_link_label_that_is_not_a_web_address_is_refused()
    {
        using var host = LandingFixture.Start();
        LandingFixture.GrantBoth(host);
        LandingFixture.Place(host, LocationPresets.Away(LandingFixture.Site(host)));
        host.Tap("BeginButton");
        Assert.True(host.WaitForLog("OffsiteScene", 6));
        // Overwriting the label after the popup has come up works because the button takes its
        // address from the label's current text. The new text is a well-formed URI, so it is the
        // scheme that has to be refused.
        host.Find("LinkButton")!.FindChild("Text")!.Find<TextLabel>()!.Text = "file:///etc/passwd";
        host.Advance(0.5);

        host.Tap("LinkButton");
        // The popup closes here too: a refused address does not hold up the closing animation.
        Assert.True(host.WaitForLog("closePopup animation finished", 2));

        Assert.Empty(host.Browser.Opened);
        Assert.Contains(host.Log.Lines(), l => l.StartsWith("Refused to open the web address 'file:///etc/passwd'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_locale_is_listed_without_a_label()
    {
        // Index 2 is tlh, which gets a null caption yet keeps its place, so the choices still line
        // up with the service's locale list.
        using var host = StartWith(new FakeLocalization { SelectIndex = 2 });
        var dropdown = host.Find("LanguageDropdown")!.Find<Dropdown>()!;
        Assert.Equal(["Euskara", "English", null, "Français", "Español"], dropdown.Choices);
        Assert.Equal(2, dropdown.Selected);
        // The result field holds the caption of the last locale in the list, not that of the
        // selected one, which is tlh.
        Assert.Equal("Español", host.Find("LanguageDropdown")!.Find<LocaleDropdown>()!.result);
    }

    [Fact]
    public void A_selected_locale_missing_from_the_list_leaves_the_first_option_and_the_selection_alone()
    {
        var fake = new FakeLocalization();
        // Selected writes the field directly and leaves Sets at 0, so a later count comes from the
        // dropdown alone.
        fake.Selected = new Locale("de", "German (de)");
        using var host = StartWith(fake);
        var dropdown = host.Find("LanguageDropdown")!.Find<Dropdown>()!;
        Assert.Equal(0, dropdown.Selected);
        Assert.Equal(0, fake.Sets);
        Assert.Equal("de", fake.SelectedLocale!.Code);

        // The fake lists five locales, so index 3 is fr here, while in the real list of four it is
        // Español.
        dropdown.Choose(3);
        Assert.Equal(1, fake.Sets);
        Assert.Equal("fr", fake.SelectedLocale!.Code);
    }

    /// <summary>
    /// Reads the text of an object, or of its child when the path has a slash: "BeginButton/Text"
    /// finds BeginButton and then its child Text, while "LanguageLabel" reads the label on the
    /// object itself. The split stops at two parts, so a further slash would stay in the child's
    /// name.
    /// </summary>
    private static string Text(HeadlessHost host, string path)
    {
        var parts = path.Split('/', 2);
        var o = host.Find(parts[0])!;
        return (parts.Length > 1 ? o.FindChild(parts[1])! : o).Find<TextLabel>()!.Text;
    }

    /// <summary>
    /// Creates the host unstarted so that the fake is registered before Start runs and the screen
    /// sees it from its first frame. LandingScene is given as the first scene, so five steps are
    /// enough without a wait. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost StartWith(FakeLocalization fake)
    {
        var host = new HeadlessHost(firstScene: "LandingScene", start: false);
        host.Runtime.Services.Set<ILocalizationService>(fake);
        host.Host.Start();
        host.Step(5);
        Assert.Equal("LandingScene", host.ActiveSceneName);
        return host;
    }

    /// <summary>
    /// Localization service whose selection a test can place without being counted, and which
    /// counts the assignments made through the interface.
    /// </summary>
    private sealed class FakeLocalization : ILocalizationService
    {
        private Locale? _selected;

        public FakeLocalization()
        {
            // Completed on construction, so whoever waits for InitializationOperation finds it
            // finished from the start.
            Done.Complete([]);
        }

        public LocalizationInitialization Done { get; } = new();

        public LocalizationInitialization InitializationOperation => Done;

        public IReadOnlyList<Locale> Locales { get; } =
        [
            new("eu", "Basque (eu)"),
            new("en", "English (en)"),
            new("tlh", "Klingon (tlh)"),
            new("fr", "French (fr)"),
            new("es", "Spanish (es)"),
        ];

        /// <summary>
        /// Runs in the object initializer, after Locales has been filled. An index outside 0 to 4
        /// throws.
        /// </summary>
        public int SelectIndex { set => _selected = Locales[value]; }

        public Locale? Selected { set => _selected = value; }

        public int Sets { get; private set; }

        /// <summary>
        /// Setting counts even when the value stays the same, and it does not raise
        /// SelectedLocaleChanged.
        /// </summary>
        public Locale? SelectedLocale
        {
            get => _selected;
            set
            {
                Sets++;
                _selected = value;
            }
        }

        public event Action<Locale>? SelectedLocaleChanged;

        /// <summary>
        /// Null for whatever key is asked, so no translated text can come from the fake.
        /// </summary>
        public string? GetString(string key) => null;

        public void Raise() => SelectedLocaleChanged?.Invoke(_selected!);
    }
}
