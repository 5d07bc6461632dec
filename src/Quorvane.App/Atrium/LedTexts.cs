using Quorvane.App.Site;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Phone.Localization;

namespace Quorvane.App.Atrium;

/// <summary>
/// The three floors' LED texts in one language, read from content/atrium/led/&lt;language&gt;/:
/// "ground-floor.txt" (the "Ground Floor" marker), "first-floor.txt" (the "Second Floor" marker,
/// the first floor above the ground) and "second-floor.txt" (the "Third Floor" marker). Plain
/// UTF-8 text, one or more lines, at most <see cref="MaxBytes"/> bytes.
/// </summary>
public sealed record LedTexts(TextAsset? GroundFloor, TextAsset? FirstFloor, TextAsset? SecondFloor)
{
    public const string FallbackLanguage = "en";

    /// <summary>
    /// The largest LED text read: some minutes of scrolling at the sign's pace. A larger file is
    /// refused before it is read (a text of megabytes would stall the atrium's frames for seconds).
    /// </summary>
    public const int MaxBytes = 8 * 1024;

    public static readonly string[] Files = ["ground-floor.txt", "first-floor.txt", "second-floor.txt"];

    /// <summary>The marker whose sign shows each file's text, in the order of <see cref="Files"/>.</summary>
    private static readonly string[] Markers = [Scripts.LEDManager.GroundFloorName, Scripts.LEDManager.SecondFloorName, Scripts.LEDManager.ThirdFloorName];

    /// <summary>
    /// The texts of the locale selected in <paramref name="runtime"/>; a language without its texts
    /// falls back to English, a missing file is reported (in that runtime's log) and left out.
    /// </summary>
    public static LedTexts ForSelectedLanguage(string contentRoot, Runtime runtime)
    {
        var code = runtime.Services.Find<ILocalizationService>()?.SelectedLocale?.Code ?? FallbackLanguage;
        return For(contentRoot, code, runtime.Log);
    }

    /// <summary>
    /// The texts of <paramref name="language"/>. A language without a folder shows the English
    /// texts; a floor whose file is missing or refused (too large, not text) shows that floor's
    /// English text, and the log says which file stands in. With no usable English file either,
    /// the floor has no text (its sign stays blank, never another floor's text). Faults go to
    /// <paramref name="log"/>.
    /// </summary>
    public static LedTexts For(string contentRoot, string language, DebugLog log)
    {
        var folder = Folder(contentRoot, language);
        var english = Folder(contentRoot, FallbackLanguage);
        if (!Directory.Exists(folder))
        {
            log.Warning($"No LED texts in {folder}: the atrium shows the {FallbackLanguage} texts");
            folder = english;
        }

        var assets = new TextAsset?[Files.Length];
        for (var i = 0; i < Files.Length; i++)
        {
            var path = Path.Combine(folder, Files[i]);
            assets[i] = Load(path, log, out var missing);
            var fallback = Path.Combine(english, Files[i]);
            if (assets[i] is null && !string.Equals(path, fallback, StringComparison.Ordinal))
            {
                log.Warning($"{(missing ? "No LED text " + path : "The LED text " + path + " is refused")}: the \"{Markers[i]}\" sign shows the {FallbackLanguage} text {fallback}");
                assets[i] = Load(fallback, log, out _);
            }
        }

        return new LedTexts(assets[0], assets[1], assets[2]);
    }

    public static string Folder(string contentRoot, string language) => Path.Combine(contentRoot, "atrium", "led", language);

    /// <summary>One floor's text, or null (the fault logged, naming the file) when it is missing or refused.</summary>
    private static TextAsset? Load(string path, DebugLog log, out bool missing)
    {
        missing = !File.Exists(path);
        try
        {
            var asset = new TextAsset(Path.GetFileNameWithoutExtension(path), ContentText.Read(path, MaxBytes));
            if (asset.Text.Trim().Length == 0)
            {
                log.Error($"The LED text {path} is empty");
            }

            return asset;
        }
        catch (SiteDataException e)
        {
            log.Error("LED text " + e.Message);
            return null;
        }
    }
}
