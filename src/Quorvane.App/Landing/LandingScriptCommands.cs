/*
 * Registers script commands that drive the simulated phone and the app's language, and holds the
 * handlers behind them. AddTo pairs each command with a usage text, an argument check and a
 * handler. The checks and handlers share the same parsers, which throw the command's own error on
 * a bad word. Most handlers are iterators: they yield to let time pass while they wait. A handler
 * reports that an expectation was not met by setting ctx.Failure with the script's file and line,
 * not by throwing.
 */
using Quorvane.App.Automation;
using Quorvane.App.Site;
using Quorvane.Phone.Localization;
using Quorvane.Phone.Permissions;

namespace Quorvane.App.Landing;

/// <summary>
/// Script commands for the landing flow: the phone's permissions, its system dialog and settings
/// page, the location presets from the site data, and the app's language.
/// </summary>
public static class LandingScriptCommands
{
    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("answer-dialog", "answer-dialog allow|deny [SECONDS]", c => AllowDeny(c, 0), AnswerDialog);
        commands.Add("expect-dialog", "expect-dialog PERMISSION [SECONDS]", c => PermissionName(c, 0), ExpectDialog);
        commands.Add("expect-no-dialog", "expect-no-dialog SECONDS", c => c.Number(0, "seconds"), ExpectNoDialog, c => c.Number(0, "seconds"));
        // The check calls both parsers only for the errors they throw; their results are dropped
        // and worked out again when the command runs.
        commands.Add("permission", "permission PERMISSION granted|denied|denied-permanently|not-requested", c => { PermissionName(c, 0); State(c, 1); }, (c, ctx) => ScriptCommands.Once(() => ctx.Target.Device.SetPermission(PermissionName(c, 0), State(c, 1))));
        commands.Add("reset-permissions", "reset-permissions", _ => { }, (_, ctx) => ScriptCommands.Once(ctx.Target.Device.ResetPermissions));
        commands.Add("settings-permission", "settings-permission PERMISSION on|off", c => { PermissionName(c, 0); ScriptCommands.OnOff(c, 1); }, SettingsPermission);
        commands.Add("settings-back", "settings-back", _ => { }, SettingsBack);
        commands.Add("preset", "preset on-site|near|away|test-area|no-fix", c => c.Word(0, "a preset"), Preset);
        commands.Add("language", "language eu|en|fr|es", c => c.Word(0, "a language code"), Language);
    }

    /// <summary>"camera", "location", "storage" or a full Android permission name.</summary>
    public static string PermissionName(ScriptCommand c, int index) => c.Word(index, "a permission").ToLowerInvariant() switch
    {
        "camera" => AndroidPermissions.Camera,
        "location" or "fine-location" => AndroidPermissions.FineLocation,
        "storage" => AndroidPermissions.StorageWrite,
        var w when w.StartsWith("android.permission.", StringComparison.Ordinal) => c.Args[index],
        var w => throw c.Error($"'{w}' is not a permission (camera, location, storage or android.permission.NAME)"),
    };

    /// <summary>
    /// Lowercases the word first, so "Allow" and "allow" are the same; any other word throws.
    /// </summary>
    private static bool AllowDeny(ScriptCommand c, int index) => c.Word(index, "allow or deny").ToLowerInvariant() switch
    {
        "allow" => true,
        "deny" or "dont-allow" => false,
        var w => throw c.Error($"'{w}' is neither allow nor deny"),
    };

    private static PermissionState State(ScriptCommand c, int index) => c.Word(index, "a permission state").ToLowerInvariant() switch
    {
        "granted" => PermissionState.Granted,
        "denied" => PermissionState.Denied,
        "denied-permanently" => PermissionState.DeniedPermanently,
        "not-requested" => PermissionState.NotRequested,
        var w => throw c.Error($"'{w}' is not a permission state (granted, denied, denied-permanently, not-requested)"),
    };

    /// <summary>
    /// The fallback covers only a missing argument: "answer-dialog allow" has one argument, so
    /// index 1 gives 5, while "answer-dialog allow 12" gives 12.
    /// </summary>
    private static double Seconds(ScriptCommand c, int index, double fallback) => index < c.Args.Count ? c.Number(index, "seconds") : fallback;

    /// <summary>
    /// Tests the condition before the first yield, so one that already holds costs no wait. It ends
    /// in the same way on success and on time-out, so a caller that cares must test the outcome
    /// again.
    /// </summary>
    private static IEnumerable<object?> WaitFor(ScriptContext ctx, Func<bool> condition, double seconds)
    {
        var end = ctx.Now + seconds;
        while (!condition() && ctx.Now < end)
        {
            yield return null;
        }
    }

    private static IEnumerable<object?> AnswerDialog(ScriptCommand c, ScriptContext ctx)
    {
        var device = ctx.Target.Device;
        // Takes whichever dialog comes up, whatever permission it is for; the wait is 5 seconds
        // unless the script gives another.
        foreach (var f in WaitFor(ctx, () => device.PendingDialog is not null, Seconds(c, 1, 5)))
        {
            yield return f;
        }

        if (!device.AnswerDialog(AllowDeny(c, 0)))
        {
            ctx.Failure = $"{c.File}:{c.Line}: no permission dialog to answer";
        }

        // Yields once more after the answer, so control goes back to the runner before this
        // command ends.
        yield return null;
    }

    private static IEnumerable<object?> ExpectDialog(ScriptCommand c, ScriptContext ctx)
    {
        var device = ctx.Target.Device;
        var permission = PermissionName(c, 0);
        var seconds = Seconds(c, 1, 5);
        // A dialog for another permission does not end the wait, as it may still give way to the
        // expected one; if it is there at the end, the failure names it.
        foreach (var f in WaitFor(ctx, () => device.PendingDialog?.Permission == permission, seconds))
        {
            yield return f;
        }

        if (device.PendingDialog?.Permission != permission)
        {
            ctx.Failure = $"{c.File}:{c.Line}: expected the system dialog for {permission} within {seconds} s; on screen: {device.PendingDialog?.Permission ?? "none"}";
        }
    }

    private static IEnumerable<object?> ExpectNoDialog(ScriptCommand c, ScriptContext ctx)
    {
        var device = ctx.Target.Device;
        var end = ctx.Now + c.Number(0, "seconds");
        while (ctx.Now < end)
        {
            // Looks before each yield, so a dialog that is already open fails the command at once
            // instead of after the full span.
            if (device.PendingDialog is { } d)
            {
                ctx.Failure = $"{c.File}:{c.Line}: a system dialog for {d.Permission} appeared";
                yield break;
            }

            yield return null;
        }
    }

    private static IEnumerable<object?> SettingsPermission(ScriptCommand c, ScriptContext ctx)
    {
        var device = ctx.Target.Device;
        // The wait for the page is fixed at 5 seconds; the script cannot change it, unlike the
        // dialog commands.
        foreach (var f in WaitFor(ctx, () => device.SettingsPage is not null, 5))
        {
            yield return f;
        }

        if (device.SettingsPage is null)
        {
            ctx.Failure = $"{c.File}:{c.Line}: the settings page is not open";
            yield break;
        }

        // Only changes the switch; leaving the page is a separate step, done by settings-back.
        device.SetPermissionFromSettings(PermissionName(c, 0), ScriptCommands.OnOff(c, 1));
    }

    private static IEnumerable<object?> SettingsBack(ScriptCommand c, ScriptContext ctx)
    {
        // Does not wait: the page must already be open when the command runs, or it fails.
        if (!ctx.Target.Device.LeaveSettingsPage())
        {
            ctx.Failure = $"{c.File}:{c.Line}: the settings page is not open";
        }

        yield return null;
    }

    private static IEnumerable<object?> Preset(ScriptCommand c, ScriptContext ctx)
    {
        var device = ctx.Target.Device;
        var name = c.Args[0].ToLowerInvariant();
        // Handled before the site data is fetched, because having no fix is a device state and not
        // a place with coordinates.
        if (name == "no-fix")
        {
            device.HasFix = false;
            yield break;
        }

        var site = ctx.Target.Runtime.Services.Get<SiteData>();
        if (LocationPresets.ByName(site, name) is not { } p)
        {
            ctx.Failure = $"{c.File}:{c.Line}: '{name}' is not a preset (on-site, near, away, test-area, no-fix)";
            yield break;
        }

        device.SetPosition(p.Latitude, p.Longitude);
    }

    private static IEnumerable<object?> Language(ScriptCommand c, ScriptContext ctx)
    {
        var service = ctx.Target.Runtime.Services.Get<ILocalizationService>();
        // The locale list is read only after the service reports that it is initialized, or after
        // 5 seconds at the latest.
        foreach (var f in WaitFor(ctx, () => service.InitializationOperation.IsComplete, 5))
        {
            yield return f;
        }

        // The code must match exactly, including case: "eu" can match where "EU" does not, unlike
        // the preset names, which are lowercased first.
        var locale = service.Locales.FirstOrDefault(l => l.Code == c.Args[0]);
        if (locale is null)
        {
            ctx.Failure = $"{c.File}:{c.Line}: '{c.Args[0]}' is not one of the app's languages ({string.Join(", ", service.Locales.Select(l => l.Code))})";
            yield break;
        }

        service.SelectedLocale = locale;
    }
}
