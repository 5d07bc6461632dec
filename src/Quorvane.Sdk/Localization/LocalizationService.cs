using System.Text.Json;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.UI;
using Quorvane.Phone.Localization;

namespace Quorvane.Sdk.Localization;

/// <summary>
/// The app's texts in its four languages. Start-up reads the tables (content/locales/CODE.json)
/// and the remembered choice off the main thread; the result is taken over on the main thread in
/// the frame's polling step, after which <see cref="InitializationOperation"/> is done (a host
/// on simulated time lets the loading finish first, so runs repeat). The first
/// start picks the phone's system language when it is one of the app's, else English; a choice is
/// kept in a small settings file in the data folder and wins at every later start. Text labels
/// with a key follow the selected locale: they are filled in when a scene loads and again when the
/// locale changes. A text the selected table lacks falls back to English.
/// </summary>
public sealed class LocalizationService : ILocalizationService, IFramePoller, IRealTimeWork
{
    public const string SettingsFileName = "locale-settings.json";
    public const string FallbackCode = "en";

    /// <summary>The app's locales in their fixed order.</summary>
    public static readonly IReadOnlyList<Locale> DefaultLocales =
    [
        new("eu", "Basque (eu)"),
        new("en", "English (en)"),
        new("fr", "French (fr)"),
        new("es", "Spanish (es)"),
    ];

    private readonly Runtime _runtime;
    private readonly string _tablesFolder;
    private readonly string _settingsPath;
    private readonly string _systemLanguage;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private Task<LoadResult>? _loading;
    private Locale? _selected;

    public LocalizationService(Runtime runtime, string tablesFolder, string dataFolder, string systemLanguage, IReadOnlyList<Locale>? locales = null)
    {
        _runtime = runtime;
        _tablesFolder = tablesFolder;
        _settingsPath = Path.Combine(dataFolder, SettingsFileName);
        _systemLanguage = systemLanguage;
        Locales = locales ?? DefaultLocales;
        runtime.UI.Localizer = GetString;
        runtime.Scenes.Loaded += (_, _) => RefreshLabels();
    }

    public LocalizationInitialization InitializationOperation { get; } = new();

    public IReadOnlyList<Locale> Locales { get; }

    public event Action<Locale>? SelectedLocaleChanged;

    public string SettingsPath => _settingsPath;

    /// <summary>The loading off the main thread (its result is taken over by the next frame's poll).</summary>
    public Task Loading => _loading ?? Task.CompletedTask;

    public Locale? SelectedLocale
    {
        get => _selected;
        set
        {
            if (value is null || value == _selected)
            {
                return;
            }

            var known = Locales.FirstOrDefault(l => l.Code == value.Code && l.Name == value.Name);
            if (known is null)
            {
                _runtime.Log.Write(LogLevel.Warning, $"Locale '{value.Name}' is not one of the app's locales; the selection stays {_selected?.Name ?? "unset"}");
                return;
            }

            _selected = known;
            Save(known.Code);
            RefreshLabels();
            SelectedLocaleChanged?.Invoke(known);
        }
    }

    /// <summary>
    /// Selects the locale with <paramref name="code"/> as soon as the tables are loaded (at once when
    /// they are), over the remembered choice, the way a choice on the landing does: it is saved and
    /// wins at the next start too. An unknown code is refused.
    /// </summary>
    public void SelectWhenLoaded(string code)
    {
        var locale = Locales.FirstOrDefault(l => l.Code == code)
            ?? throw new ArgumentException($"'{code}' is not one of the app's languages ({string.Join(", ", Locales.Select(l => l.Code))})", nameof(code));
        if (InitializationOperation.IsComplete)
        {
            SelectedLocale = locale;
            return;
        }

        InitializationOperation.Completed += () => SelectedLocale = locale;
    }

    /// <summary>Creates the service, registers it, and starts loading in the background.</summary>
    public static LocalizationService Start(Runtime runtime, string tablesFolder, string dataFolder, string systemLanguage, IReadOnlyList<Locale>? locales = null)
    {
        var service = new LocalizationService(runtime, tablesFolder, dataFolder, systemLanguage, locales);
        runtime.Services.Set<ILocalizationService>(service);
        runtime.AddPoller(service);
        runtime.RealTimeWork.Add(service);
        service.BeginInitialize();
        return service;
    }

    public void BeginInitialize()
    {
        if (_loading is not null)
        {
            return;
        }

        var codes = Locales.Select(l => l.Code).Distinct().ToArray();
        var folder = _tablesFolder;
        var settings = _settingsPath;
        _loading = Task.Run(() => Load(folder, settings, codes));
    }

    /// <summary>A host on simulated time lets the loading finish before a frame, so the first frame takes it over.</summary>
    public bool WaitUntilCaughtUp(TimeSpan timeout)
    {
        try
        {
            return _loading is null || _loading.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true; // the failure is reported by the poll
        }
    }

    public void Poll(Runtime runtime)
    {
        _ = runtime;
        if (InitializationOperation.IsComplete || _loading is not { IsCompleted: true } loading)
        {
            return;
        }

        // In a method of its own: the lookups' lambdas would otherwise make every poll allocate their closure.
        Complete(loading);
    }

    private void Complete(Task<LoadResult> loading)
    {
        var result = loading.IsCompletedSuccessfully
            ? loading.GetAwaiter().GetResult()
            : new LoadResult([], null, [$"locale tables could not be loaded: {loading.Exception?.GetBaseException().Message}"]);
        _tables = result.Tables;
        foreach (var e in result.Errors)
        {
            _runtime.Log.Write(LogLevel.Error, e);
        }

        _selected ??= Locales.FirstOrDefault(l => l.Code == result.SavedCode)
            ?? Locales.FirstOrDefault(l => l.Code == _systemLanguage)
            ?? Locales.FirstOrDefault(l => l.Code == FallbackCode)
            ?? (Locales.Count > 0 ? Locales[0] : null);
        InitializationOperation.Complete(result.Errors);
        RefreshLabels();
    }

    public string? GetString(string key)
    {
        if (_selected is { } sel && _tables.TryGetValue(sel.Code, out var table) && table.TryGetValue(key, out var s))
        {
            return s;
        }

        if (!InitializationOperation.IsComplete)
        {
            return null;
        }

        if (_selected is not null && _reportedMissing.Add(_selected.Code + "/" + key))
        {
            _runtime.Log.Write(LogLevel.Warning, $"No text for '{key}' in {_selected.Name}");
        }

        return _tables.TryGetValue(FallbackCode, out var en) && en.TryGetValue(key, out var e) ? e : null;
    }

    /// <summary>Fills in every label with a key, in every loaded scene, active or not.</summary>
    public void RefreshLabels()
    {
        if (!InitializationOperation.IsComplete)
        {
            return;
        }

        foreach (var label in _runtime.Scenes.FindComponents<TextLabel>(includeInactive: true))
        {
            if (label.LocalizationKey is { } key && GetString(key) is { } text)
            {
                label.Text = text;
            }
        }
    }

    private static LoadResult Load(string folder, string settingsPath, string[] codes)
    {
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var errors = new List<string>();
        foreach (var code in codes)
        {
            try
            {
                tables[code] = LocaleTable.Load(Path.Combine(folder, code + ".json"));
            }
            catch (InvalidDataException e)
            {
                errors.Add(e.Message);
            }
        }

        return new LoadResult(tables, ReadSaved(settingsPath, errors), errors);
    }

    private static string? ReadSaved(string path, List<string> errors)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("locale", out var v)
                && v.ValueKind == JsonValueKind.String)
            {
                return v.GetString();
            }

            errors.Add($"{path}: expected {{\"locale\": \"CODE\"}}; the system language is used instead");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            errors.Add($"{path}: the saved language cannot be read ({e.Message}); the system language is used instead");
        }

        return null;
    }

    private void Save(string code)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_settingsPath)!);
            var temp = _settingsPath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Dictionary<string, string> { ["locale"] = code }));
            File.Move(temp, _settingsPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Write(LogLevel.Warning, $"The language choice could not be saved to {_settingsPath}: {e.Message}");
        }
    }

    private sealed record LoadResult(Dictionary<string, Dictionary<string, string>> Tables, string? SavedCode, List<string> Errors);
}
