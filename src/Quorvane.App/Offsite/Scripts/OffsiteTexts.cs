using Quorvane.App.Common;
using Quorvane.Engine.Core;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// The off-site sayings: 10 groups of <see cref="TextManager.TRUISMS_PER_GROUP"/> texts, read-only
/// for the whole process. Built on first use from the content folder's "offsite/texts.json"
/// (the host also checks the file at start-up, so a broken file stops the app before any scene).
/// </summary>
public static class OffsiteTexts
{
    /// <summary>The table of the app whose host call is running. Never change it: the text animator shares its groups.</summary>
    public static string[][] texts => In(AppProcess.OfThisThread.Runtime);

    /// <summary>The table of the app that runs in <paramref name="runtime"/>, built on first use.</summary>
    public static string[][] In(Runtime runtime) =>
        runtime.Globals.GetOrCreate(() => runtime.Services.Find<Table>() ?? new Table(OffsiteTextsLoader.LoadFolder(Path.Combine(runtime.App.AssetFolder, "offsite")))).Texts;

    /// <summary>Installs an already loaded table for a runtime (the host at start-up, tests).</summary>
    public static void Install(Runtime runtime, string[][] table) => runtime.Services.Set(new Table(table));

    /// <summary>The loaded table as a record of the runtime.</summary>
    public sealed class Table
    {
        public Table(string[][] texts)
        {
            Texts = texts;
        }

        public string[][] Texts { get; }
    }
}
