using Quorvane.Engine.Logging;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>A live tail of the debug log, narrowed by a filter (case-insensitive text match).</summary>
public sealed class LogSection : IPanelSection
{
    public const int Capacity = 5000;

    private readonly DebugLog _log;
    private readonly List<LogEntry> _entries = [];
    private readonly List<int> _shown = [];
    private long _lastIndex;
    private string _filter = "";
    private string _appliedFilter = "";

    public LogSection(DebugLog log)
    {
        _log = log;
    }

    public string Title => "Log";

    /// <summary>Height of the log's box in pixels.</summary>
    public float Height { get; set; } = 260;

    public string Filter
    {
        get => _filter;
        set => _filter = value ?? "";
    }

    /// <summary>The entries that pass the filter, oldest first.</summary>
    public IEnumerable<LogEntry> Shown => _shown.Select(i => _entries[i]);

    /// <summary>Takes the entries written since the last call and refilters when the filter changed.</summary>
    public void Refresh()
    {
        var fresh = _log.Since(_lastIndex);
        var rebuild = _filter != _appliedFilter;
        if (fresh.Count > 0)
        {
            _lastIndex = fresh[^1].Index;
            _entries.AddRange(fresh);
            if (_entries.Count > Capacity)
            {
                _entries.RemoveRange(0, _entries.Count - Capacity);
                rebuild = true;
            }
        }

        if (rebuild)
        {
            _appliedFilter = _filter;
            _shown.Clear();
            for (var i = 0; i < _entries.Count; i++)
            {
                if (Matches(_entries[i]))
                {
                    _shown.Add(i);
                }
            }
        }
        else
        {
            for (var i = _entries.Count - fresh.Count; i < _entries.Count; i++)
            {
                if (Matches(_entries[i]))
                {
                    _shown.Add(i);
                }
            }
        }
    }

    public void Draw(PanelUi ui)
    {
        ui.TextField("Filter", ref _filter);
        Refresh();
        ui.Readout("Lines", _appliedFilter.Length == 0 ? $"{_entries.Count}" : $"{_shown.Count} of {_entries.Count}", PanelTheme.Dim);
        ui.List("log", Height, _shown.Count, (i, r) =>
        {
            var e = _entries[_shown[i]];
            var color = e.Level switch
            {
                LogLevel.Error => PanelTheme.Error,
                LogLevel.Warning => PanelTheme.Warn,
                _ => PanelTheme.Text,
            };
            ui.DrawTextLeft(e.Text, r, 0, color);
        }, stickToBottom: true);
        if (ui.Button("Clear the view"))
        {
            _entries.Clear();
            _shown.Clear();
        }
    }

    private bool Matches(LogEntry e) => _appliedFilter.Length == 0 || e.Text.Contains(_appliedFilter, StringComparison.OrdinalIgnoreCase);
}
