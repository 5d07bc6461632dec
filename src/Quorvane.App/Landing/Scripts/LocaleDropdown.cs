using Quorvane.Engine.Core;
using Quorvane.Engine.Sequences;
using Quorvane.Engine.UI;
using Quorvane.Phone.Localization;
using Quorvane.Sdk.Localization;

namespace Quorvane.App.Landing.Scripts;

/// <summary>
/// The language choice. Once the localization service is ready, the dropdown lists its locales in
/// the service's order, each under its label (none for a locale it has no label for), shows the
/// selected one (the first option when the selection is not in the list), and only then listens
/// for changes, so building it never switches the language.
/// </summary>
public sealed class LocaleDropdown : Component
{
    public Dropdown? dropdown { get; set; }

    public string basque { get; set; } = "";

    public string english { get; set; } = "";

    public string french { get; set; } = "";

    public string spanish { get; set; } = "";

    /// <summary>The label found in the last lookup (null when a locale has none).</summary>
    public string? result { get; set; } = "";

    /// <summary>The app's localization service, given by the landing scene's builder.</summary>
    public ILocalizationService? Localization { get; set; }

    private ILocalizationService GivenLocalization => Localization ?? throw new InvalidOperationException($"LocaleDropdown on '{Name}' was given no localization service");

    public void LocaleSelected(int index)
    {
        var service = GivenLocalization;
        if (index >= 0 && index < service.Locales.Count)
        {
            service.SelectedLocale = service.Locales[index];
        }
    }

    protected override void OnFirstFrame() => StartSequence(BuildOptions());

    private IEnumerator<object?> BuildOptions()
    {
        var service = GivenLocalization;
        yield return Wait.Until(() => service.InitializationOperation.IsComplete);

        var labels = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Basque (eu)"] = basque,
            ["English (en)"] = english,
            ["French (fr)"] = french,
            ["Spanish (es)"] = spanish,
        };
        var options = new List<string?>();
        var selected = 0;
        var locales = service.Locales;
        for (var i = 0; i < locales.Count; i++)
        {
            if (locales[i] == service.SelectedLocale)
            {
                selected = i;
            }

            result = labels.TryGetValue(locales[i].Name, out var label) ? label : null;
            options.Add(result);
        }

        if (dropdown is null)
        {
            yield break;
        }

        dropdown.ClearChoices();
        dropdown.AddChoices(options);
        dropdown.Selected = selected;
        dropdown.SelectionChanged += LocaleSelected;
        service.SelectedLocaleChanged += ShowSelected;
    }

    // A language chosen elsewhere (a script, the settings file) shows in the caption too; without
    // notifying, so the choice is not made a second time.
    private void ShowSelected(Locale locale)
    {
        var index = GivenLocalization.Locales.ToList().IndexOf(locale);
        if (dropdown is not null && index >= 0 && index < dropdown.Choices.Count)
        {
            dropdown.SelectQuietly(index);
        }
    }

    protected override void OnDestroyed()
    {
        if (Localization is not null)
        {
            Localization.SelectedLocaleChanged -= ShowSelected;
        }
    }
}
