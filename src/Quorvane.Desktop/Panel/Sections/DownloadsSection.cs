using System.Globalization;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.ContentServer;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// The phone's video storage and the content server behind it: per POI video whether it is
/// absent, downloading (with its percentage), cached or failed; clearing the cache the way a
/// phone's "clear storage" would; and the embedded content server's behaviour (up, slow, cut
/// mid-body, down, 404), switched while the app runs so its download handling can be watched.
/// </summary>
internal sealed class DownloadsSection : IPanelSection
{
    /// <summary>The server's modes in the order the buttons show them, with their labels.</summary>
    public static readonly IReadOnlyList<(ContentServerFaultMode Mode, string Label)> Modes =
    [
        (ContentServerFaultMode.Up, "Up"),
        (ContentServerFaultMode.Slow, "Slow"),
        (ContentServerFaultMode.CutMidBody, "Cut"),
        (ContentServerFaultMode.Down, "Down"),
        (ContentServerFaultMode.NotFound, "404"),
    ];

    private readonly DownloadsReadout _readout;
    private readonly Func<ContentServerHost?> _server;
    private string? _cleared;

    public DownloadsSection(DownloadsReadout readout, Func<ContentServerHost?> server)
    {
        _readout = readout;
        _server = server;
    }

    public DownloadsSection(DownloadsReadout readout, ContentServerHost? server)
        : this(readout, () => server)
    {
    }

    public string Title => "Downloads";


    public PanelPlace Place => PanelPlace.Downloads;

    /// <summary>The embedded server, or null when the app uses another one (a base URL was given).</summary>
    public ContentServerHost? Server => _server();

    /// <summary>What the server does now, as the panel words it.</summary>
    public static string Describe(ContentServerHost server) => server.FaultMode switch
    {
        ContentServerFaultMode.Up => "up",
        ContentServerFaultMode.Slow => string.Create(CultureInfo.InvariantCulture, $"slow ({server.SlowBytesPerSecond / 1024} KB/s)"),
        ContentServerFaultMode.CutMidBody => "cuts each body midway",
        ContentServerFaultMode.Down => "down (connections refused)",
        ContentServerFaultMode.NotFound => "answers 404",
        var other => other.ToString(),
    };

    public static Color ColorOf(DownloadState state) => state switch
    {
        DownloadState.Cached => PanelTheme.Good,
        DownloadState.Downloading => PanelTheme.Warn,
        DownloadState.Failed => PanelTheme.Error,
        _ => PanelTheme.Dim,
    };

    /// <summary>Clears the phone's video cache and keeps a note of it for the panel.</summary>
    public int ClearCache()
    {
        var removed = _readout.ClearCache();
        _cleared = removed == 1 ? "1 video removed" : string.Create(CultureInfo.InvariantCulture, $"{removed} videos removed");
        return removed;
    }

    public void SetMode(ContentServerFaultMode mode)
    {
        if (Server is { } server)
        {
            server.FaultMode = mode;
        }
    }

    public void Draw(PanelUi ui)
    {
        foreach (var row in _readout.Rows())
        {
            ui.Readout(row.Name, row.Progress.ToString(), ColorOf(row.Progress.State));
        }

        if (ui.Button("Clear the video cache"))
        {
            ClearCache();
        }

        if (_cleared is not null)
        {
            ui.Text(_cleared, PanelTheme.Dim);
        }

        if (Server is not { } server)
        {
            ui.Text("Videos come from a server given with --base-url.", PanelTheme.Dim);
            return;
        }

        ui.Readout("Content server", Describe(server), server.FaultMode == ContentServerFaultMode.Up ? PanelTheme.Good : PanelTheme.Warn);
        ui.Text(server.BaseUrl, PanelTheme.Dim);
        ui.BeginColumns(Modes.Count);
        foreach (var (mode, label) in Modes)
        {
            if (ui.Button(label))
            {
                SetMode(mode);
            }
        }

        ui.EndColumns();
    }
}
