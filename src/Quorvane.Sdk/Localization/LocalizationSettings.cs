/*
 * Forwards to the ILocalizationService registered with the current runtime, looked up on each
 * access rather than cached, so LocalizationService.Start has to run first.
 */
using Quorvane.Engine.Core;
using Quorvane.Phone.Localization;

namespace Quorvane.Sdk.Localization;

/// <summary>The current runtime's localization service, as the app reaches it.</summary>
public static class LocalizationSettings
{
    public static ILocalizationService Service => Runtime.Current.Services.Get<ILocalizationService>();

    public static LocalizationInitialization InitializationOperation => Service.InitializationOperation;

    public static IReadOnlyList<Locale> AvailableLocales => Service.Locales;

    public static Locale? SelectedLocale
    {
        get => Service.SelectedLocale;
        // LocalizationService ignores null and refuses an unknown locale with a warning.
        set => Service.SelectedLocale = value;
    }
}
