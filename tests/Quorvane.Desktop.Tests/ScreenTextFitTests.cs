using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// Every text of every screen, in each of the app's four languages, laid out headless with the
/// window's own fonts and line breaking: it must fit its element (no line wider, no more lines
/// than its height holds), never break inside a word, and a button's label stays on one line.
/// Hidden texts count too (popups, debug rows): they are laid out as they would show.
/// A new screen is covered by adding its scene name to <see cref="Screens"/>.
/// </summary>
public sealed class ScreenTextFitTests
{
    public static readonly string[] Screens = [SceneNames.Landing, SceneNames.Map, SceneNames.Offsite, SceneNames.Atrium, SceneNames.Video, SceneNames.SavePhoto, SceneNames.Debug];

    public static readonly string[] Languages = ["en", "es", "eu", "fr"];

    private static readonly Lazy<FontMetrics> Fonts = new(() => new FontMetrics(FontLibrary.FindFontFolder(ContentLocator.Find())!));

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in Screens)
        {
            foreach (var language in Languages)
            {
                data.Add(screen, language);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_element_without_breaking_a_word(string screen, string language)
    {
        var faults = ScreenTextFit.Check(screen, language, Fonts.Value);
        Assert.True(faults.Count == 0, $"{screen} in {language}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_map_debug_row_leaves_the_title_card_and_the_banner_uncovered()
    {
        using var host = new HeadlessHost(firstScene: SceneNames.Map);
        host.Step(5);
        var title = Rect(host, "POINameOverlay");
        var banner = Rect(host, "CheckFailedOverlay");
        foreach (var button in new[] { "SpoofLocationButton", "TeleportButton" })
        {
            var r = Rect(host, button);
            Assert.False(Overlap(r, title), $"{button} {r} covers the POI title card {title}");
            Assert.False(Overlap(r, banner), $"{button} {r} covers the location-off banner {banner}");
            Assert.True(r.X >= 0 && r.Right <= host.Runtime.Screen.Width, $"{button} {r} leaves the screen");
        }
    }

    private static Engine.Mathematics.Rect Rect(HeadlessHost host, string name)
    {
        foreach (var scene in host.Runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var rects = new List<LayoutRect>();
                root.FindAllBelow(rects, includeInactive: true);
                if (rects.Find(r => r.SceneObject.Name == name) is { } found)
                {
                    return found.GetScreenRect();
                }
            }
        }

        throw new InvalidOperationException($"no UI object {name}");
    }

    private static bool Overlap(Engine.Mathematics.Rect a, Engine.Mathematics.Rect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_check_catches_a_word_wider_than_its_button_and_a_text_too_tall()
    {
        // The rules themselves, on made-up labels: a long word in a narrow button breaks inside the
        // word; three lines in a rectangle one line high overflow it.
        var fonts = Fonts.Value;
        var word = ScreenTextFit.Faults("Teletransportar", 44, bold: true, width: 300, height: 120, wrap: true, oneLine: true, fonts);
        Assert.Contains(word, f => f.Contains("breaks inside a word", StringComparison.Ordinal));
        var tall = ScreenTextFit.Faults("one two three four five six", 40, bold: false, width: 200, height: 50, wrap: true, oneLine: false, fonts);
        Assert.Contains(tall, f => f.Contains("lines", StringComparison.Ordinal));
        Assert.Empty(ScreenTextFit.Faults("Begin", 60, bold: true, width: 640, height: 170, wrap: true, oneLine: true, fonts));
    }
}

/// <summary>Lays a screen's texts out and reports those that do not fit.</summary>
internal static class ScreenTextFit
{
    /// <summary>Room a button's label leaves on each side, as a fraction of the button's height.</summary>
    public const float ButtonPadding = 0.2f;

    public static List<string> Check(string screen, string language, FontMetrics fonts)
    {
        using var host = new HeadlessHost(firstScene: screen, systemLanguage: language);
        host.Step(10);
        Assert.Equal(screen, host.ActiveSceneName);
        var faults = new List<string>();
        var labels = new List<TextLabel>();
        foreach (var scene in host.Runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                root.FindAllBelow(labels, includeInactive: true);
                foreach (var label in labels)
                {
                    var text = label.LocalizationKey is { } key ? host.Runtime.UI.Localizer?.Invoke(key) ?? label.Text : label.Text;
                    if (text.Length == 0 || label.Rect is not { } rect)
                    {
                        continue;
                    }

                    var r = rect.GetScreenRect();
                    var size = label.FontSize * MathF.Abs(label.Transform.LocalScale.Y);
                    var inButton = label.SceneObject.Parent?.Find<Button>() is not null;
                    foreach (var f in Faults(text, size, label.Bold, r.Width, r.Height, label.WordWrap, inButton, fonts))
                    {
                        faults.Add($"  {PathOf(label.SceneObject)}: {f}");
                    }
                }

                labels.Clear();
            }
        }

        return faults;
    }

    /// <summary>What is wrong with a text of that size in a rectangle of that size (nothing: empty).</summary>
    public static List<string> Faults(string text, float size, bool bold, float width, float height, bool wrap, bool oneLine, FontMetrics fonts)
    {
        var faults = new List<string>();
        var lines = fonts.Layout(text, size, bold, width, wrap);
        var shown = $"\"{text.Replace("\n", "\\n", StringComparison.Ordinal)}\"";
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.Width > width + 0.5f)
            {
                faults.Add($"{shown}: a line is {l.Width:0} px wide in {width:0} px");
            }

            if (i + 1 < lines.Count && l.Start + l.Length == lines[i + 1].Start && l.Start + l.Length < text.Length && !char.IsWhiteSpace(text[l.Start + l.Length]) && l.Length > 0 && !char.IsWhiteSpace(text[l.Start + l.Length - 1]))
            {
                faults.Add($"{shown}: breaks inside a word (\"{text.Substring(l.Start, l.Length)}|{text.Substring(lines[i + 1].Start, lines[i + 1].Length)}\") in {width:0} px");
            }
        }

        var blockHeight = size + ((lines.Count - 1) * size * 1.1f);
        if (blockHeight > height + 0.5f)
        {
            faults.Add($"{shown}: {lines.Count} lines need {blockHeight:0} px of {height:0} px");
        }

        if (oneLine && lines.Count > 1)
        {
            faults.Add($"{shown}: a button's label takes {lines.Count} lines in {width:0} px");
        }
        else if (oneLine && lines.Count == 1 && lines[0].Width > width - (2 * ButtonPadding * height))
        {
            // A label that touches its pill's rounded ends looks cut off even when it fits.
            faults.Add($"{shown}: fills its button ({lines[0].Width:0} px of {width:0} px, leaving less than {ButtonPadding * height:0} px each side)");
        }

        return faults;
    }

    private static string PathOf(SceneObject o) => o.Parent is { } p ? PathOf(p) + "/" + o.Name : o.Name;
}
