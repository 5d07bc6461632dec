/*
 * Checks how the localization service chooses, keeps and changes the language, and how it copes
 * with broken or missing tables. Each test instance writes four small JSON tables into a temporary
 * folder of its own and deletes it afterwards. `StartAndWait` starts the service, waits for the
 * tables to load and steps the runtime once, because the loaded result is taken over only in that
 * step. The chosen locale is stored under `Data`, which is how it passes from one runtime to the
 * next.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Timing;
using Quorvane.Engine.UI;
using Quorvane.Phone.Localization;
using Quorvane.Sdk.Localization;

namespace Quorvane.Platform.Tests.Sdk.Localization;

public sealed class LocalizationServiceTests : IDisposable
{
    /// <summary>
    /// The GUID keeps instances apart, so tests running side by side neither share tables nor read
    /// each other's saved choice.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvane-locales-" + Guid.NewGuid().ToString("N"));

    public LocalizationServiceTests()
    {
        // Creates `_root` along with it and has to come before the writes. `Data` is deliberately
        // not created, so a normal start finds no settings folder.
        Directory.CreateDirectory(Tables);
        // "only.en" is in no other table, which makes it the key for testing the fallback.
        Write("en", """{ "hello": "Hello", "only.en": "Only English" }""");
        Write("es", """{ "hello": "Hola" }""");
        Write("eu", """{ "hello": "Kaixo" }""");
        Write("fr", """{ "hello": "Bonjour" }""");
    }

    private string Tables => Path.Combine(_root, "locales");

    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("eu", "eu")]
    [InlineData("fr", "fr")]
    [InlineData("de", "en")]
    [InlineData("", "en")]
    public void The_first_start_takes_the_system_language_when_the_app_has_it_else_English(string system, string expected)
    {
        using var runtime = NewRuntime();
        var service = StartAndWait(runtime, system);
        Assert.Equal(expected, service.SelectedLocale!.Code);
        // The list is ordered by display name, not by code, which would give en, es, eu, fr. It is
        // the same whichever locale was selected.
        Assert.Equal(["Basque (eu)", "English (en)", "French (fr)", "Spanish (es)"], service.Locales.Select(l => l.Name));
    }

    [Fact]
    public void A_choice_is_kept_across_runs_and_wins_over_the_system_language()
    {
        // The first runtime is gone before the second starts, so the choice can survive only
        // through the settings file.
        using (var runtime = NewRuntime())
        {
            var service = StartAndWait(runtime, "fr");
            service.SelectedLocale = service.Locales.Single(l => l.Code == "eu");
        }

        using var again = NewRuntime();
        // The system language is still "fr", so "eu" can come only from the saved choice.
        Assert.Equal("eu", StartAndWait(again, "fr").SelectedLocale!.Code);
    }

    [Fact]
    public void A_broken_settings_file_is_reported_and_the_system_language_is_used()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, LocalizationService.SettingsFileName), "{ locale: ");
        using var runtime = NewRuntime();
        var service = StartAndWait(runtime, "es");
        Assert.Equal("es", service.SelectedLocale!.Code);
        Assert.Contains(runtime.Log.Lines(), l => l.Contains(LocalizationService.SettingsFileName, StringComparison.Ordinal) && l.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Labels_with_a_key_follow_the_locale_and_a_missing_text_falls_back_to_English()
    {
        using var runtime = NewRuntime();
        var service = StartAndWait(runtime, "en");
        var hello = new SceneObject(runtime, "Hello").Attach<TextLabel>().Localized("hello");
        var only = new SceneObject(runtime, "Only").Attach<TextLabel>().Localized("only.en");
        var inactive = new SceneObject(runtime, "Hidden");
        var hidden = inactive.Attach<TextLabel>().Localized("hello");
        // Switched off after it got its key; the label must still follow the change, or it would
        // show the old language when it is next activated.
        inactive.Active = false;
        var plain = new SceneObject(runtime, "Plain").Attach<TextLabel>();
        plain.Text = "as written";
        Assert.Equal("Hello", hello.Text);

        service.SelectedLocale = service.Locales.Single(l => l.Code == "fr");
        Assert.Equal("Bonjour", hello.Text);
        Assert.Equal("Bonjour", hidden.Text);
        Assert.Equal("Only English", only.Text);
        Assert.Equal("as written", plain.Text);
        // Matches a whole log line: the message names the key and the locale that lacks it, though
        // the user sees the English text.
        Assert.Contains("No text for 'only.en' in French (fr)", runtime.Log.Lines());
    }

    [Fact]
    public void A_locale_that_is_not_the_app_s_is_not_selected()
    {
        using var runtime = NewRuntime();
        var service = StartAndWait(runtime, "en");
        service.SelectedLocale = new Locale("de", "German (de)");
        Assert.Equal("en", service.SelectedLocale!.Code);
        // A refused locale is ignored without an exception and not saved. Starting the service
        // does not write the file either.
        Assert.False(File.Exists(service.SettingsPath));
    }

    [Theory]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("""{ "a": 3 }""", "the value of key 'a' must be a text")]
    [InlineData("""{ "a": "x", "a": "y" }""", "key 'a' appears more than once")]
    [InlineData("""{ "a": "  " }""", "key 'a' has an empty text")]
    [InlineData("{ \"a\": \"x\",\n  oops }", "not valid JSON at line 2")]
    public void A_broken_table_names_the_file_and_the_fault(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => LocaleTable.Parse(json, "content/locales/xx.json"));
        Assert.StartsWith("content/locales/xx.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_table_is_logged_and_its_texts_come_from_English()
    {
        File.Delete(Path.Combine(Tables, "es.json"));
        using var runtime = NewRuntime();
        var service = StartAndWait(runtime, "es");
        // A missing table still lets the initialization complete: the failure is listed as one
        // error and lookups go on with English.
        Assert.Single(service.InitializationOperation.Errors);
        Assert.Contains("es.json", service.InitializationOperation.Errors[0], StringComparison.Ordinal);
        Assert.Equal("Hello", service.GetString("hello"));
    }

    private static Runtime NewRuntime()
    {
        var runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock() });
        return runtime;
    }

    private LocalizationService StartAndWait(Runtime runtime, string system)
    {
        var service = LocalizationService.Start(runtime, Tables, Data, system);
        // Holds even when the background load has already finished, since completion is published
        // by `Step` and not by the loading task.
        Assert.False(service.InitializationOperation.IsComplete, "the result is taken over on the main thread only");
        // This is real time, a limit that turns a hanging load into a failed test.
        Assert.True(service.Loading.Wait(TimeSpan.FromSeconds(10)), "the tables should load");
        runtime.Step();
        Assert.True(service.InitializationOperation.IsComplete);
        return service;
    }

    private void Write(string code, string json) => File.WriteAllText(Path.Combine(Tables, code + ".json"), json);
}
