namespace Quorvane.Phone.Localization;

/// <summary>The app's locales, the selected one, and its texts by key.</summary>
public interface ILocalizationService
{
    /// <summary>Done once the tables are loaded and a locale is selected.</summary>
    LocalizationInitialization InitializationOperation { get; }

    /// <summary>The available locales, in their fixed order.</summary>
    IReadOnlyList<Locale> Locales { get; }

    /// <summary>The selected locale; setting one that is not available changes nothing.</summary>
    Locale? SelectedLocale { get; set; }

    event Action<Locale>? SelectedLocaleChanged;

    /// <summary>The text of a key in the selected locale (English when that locale lacks it), or null.</summary>
    string? GetString(string key);
}
