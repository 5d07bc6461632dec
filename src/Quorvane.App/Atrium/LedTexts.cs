using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Platform.Localization;

namespace Quorvane.App.Atrium;

/// <summary>
/// The three floors' LED texts in one language, read from content/atrium/led/&lt;language&gt;/:
/// "ground-floor.txt" (the "Ground Floor" marker), "first-floor.txt" (the "Second Floor" marker,
/// the first floor above the ground) and "second-floor.txt" (the "Third Floor" marker). Plain
/// UTF-8 text, one or more lines.
/// </summary>
public sealed record LedTexts(TextAsset? GroundFloor, TextAsset? FirstFloor, TextAsset? SecondFloor)
{
    public const string FallbackLanguage = "en";

    public static readonly string[] Files = ["ground-floor.txt", "first-floor.txt", "second-floor.txt"];

    /// <summary>The texts of the selected locale; a language without its texts falls back to English, a missing file is reported and left out.</summary>
    public static LedTexts ForSelectedLanguage(string contentRoot)
    {
        var code = Runtime.CurrentOrNull?.Services.Find<ILocalizationService>()?.SelectedLocale?.Code ?? FallbackLanguage;
        return For(contentRoot, code);
    }

    public static LedTexts For(string contentRoot, string language)
    {
        var folder = Folder(contentRoot, language);
        if (!Directory.Exists(folder))
        {
            Debug.LogWarning($"No LED texts in {folder}: the atrium shows the {FallbackLanguage} texts");
            folder = Folder(contentRoot, FallbackLanguage);
        }

        var assets = new TextAsset?[Files.Length];
        for (var i = 0; i < Files.Length; i++)
        {
            var path = Path.Combine(folder, Files[i]);
            try
            {
                assets[i] = TextAsset.FromFile(path);
                if (assets[i]!.Text.Trim().Length == 0)
                {
                    Debug.LogError($"The LED text {path} is empty");
                }
            }
            catch (IOException e)
            {
                Debug.LogError(e.Message);
            }
        }

        return new LedTexts(assets[0], assets[1], assets[2]);
    }

    public static string Folder(string contentRoot, string language) => Path.Combine(contentRoot, "atrium", "led", language);
}
