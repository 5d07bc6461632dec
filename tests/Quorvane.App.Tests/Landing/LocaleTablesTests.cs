/*
 * Checks the locale tables against one another, against fixed sample texts and against the label
 * keys found by loading the registered scenes headlessly. Tables reads the JSON files anew at each
 * call and keys them by language code, taking the codes from LocalizationService.DefaultLocales,
 * so a locale added there is covered by the comparisons without a change here.
 */
using Quorvane.App.Hosting;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Localization;

namespace Quorvane.App.Tests.Landing;

public sealed class LocaleTablesTests
{
    private static readonly string Folder = Path.Combine(ContentLocator.Find(), "locales");

    private static Dictionary<string, Dictionary<string, string>> Tables() =>
        LocalizationService.DefaultLocales.ToDictionary(l => l.Code, l => LocaleTable.Load(Path.Combine(Folder, l.Code + ".json")));

    [Fact]
    public void Every_table_has_every_key_of_every_other_table()
    {
        var tables = Tables();
        // The union of keys is the yardstick, so no language counts as the reference. A gap is
        // reported as code and key, for example "eu: landing.begin".
        var all = tables.Values.SelectMany(t => t.Keys).ToHashSet();
        foreach (var (code, table) in tables)
        {
            Assert.Empty(all.Except(table.Keys).Select(k => code + ": " + k));
        }
    }

    [Fact]
    public void Every_key_the_scenes_use_is_in_the_tables()
    {
        var tables = Tables();
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 30 }, start: false);
        var used = new SortedSet<string>(StringComparer.Ordinal);
        // Iterates over a copy, so that loading scenes inside the loop cannot disturb the
        // enumeration.
        foreach (var scene in host.Runtime.Scenes.RegisteredScenes.ToList())
        {
            host.Runtime.Scenes.Load(scene);
            host.Step(2);
            // Inactive labels are included because popups start hidden and their keys need
            // translations too.
            foreach (var label in host.Runtime.Scenes.FindComponents<TextLabel>(includeInactive: true))
            {
                if (label.LocalizationKey is { } key)
                {
                    used.Add(key);
                }
            }
        }

        // Guards against an empty scan: with no keys collected, the loop below would pass without
        // checking anything.
        Assert.Contains("landing.begin", used);
        foreach (var (code, table) in tables)
        {
            Assert.Empty(used.Where(k => !table.ContainsKey(k)).Select(k => code + ": " + k));
        }
    }

    [Theory]
    [InlineData("es", "landing.begin", "Comenzar")]
    [InlineData("es", "camera.title", "Se necesita acceso a la cámara")]
    [InlineData("fr", "offsite.experience", "Expérience à distance")]
    [InlineData("fr", "location.artworks", "Voir les œuvres")]
    [InlineData("eu", "landing.begin", "Hasi")]
    [InlineData("eu", "onsite.continue", "Joan mapara")]
    public void Texts_keep_their_accents(string code, string key, string text) => Assert.Equal(text, Tables()[code][key]);

    [Fact]
    public void Each_language_has_its_own_page_of_the_museum_site()
    {
        var links = Tables().Values.Select(t => t["offsite.link"]).ToList();
        // Equal counts mean that no two languages share a link. A table without the key would
        // already have thrown above.
        Assert.Equal(links.Count, links.Distinct().Count());
        Assert.All(links, l => Assert.StartsWith("https://quorvane-museum.example/", l, StringComparison.Ordinal));
    }
}
