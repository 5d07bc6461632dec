using Quorvane.Engine.Logging;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// A live tail of the debug log, narrowed by a filter (case-insensitive text match). A line too
/// long for the box ends in "…"; with the mouse over it, its whole text is shown wrapped under the
/// box (and every line is whole in the log file).
/// </summary>
public sealed class LogSection : IPanelSection
{
    public const int Capacity = 5000;

    private readonly DebugLog _log;
    private readonly List<LogEntry> _entries = [];
    private readonly List<int> _shown = [];
    private readonly Dictionary<long, (float Width, string Text)> _cuts = [];
    private long _lastIndex;
    private string _filter = "";
    private string _appliedFilter = "";

    public LogSection(DebugLog log)
    {
        _log = log;
    }

    public string Title => "Log";


    public PanelPlace Place => PanelPlace.Log;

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
        string? hovered = null;
        ui.List("log", Height, _shown.Count, (i, r) =>
        {
            var e = _entries[_shown[i]];
            var color = e.Level switch
            {
                LogLevel.Error => PanelTheme.Error,
                LogLevel.Warning => PanelTheme.Warn,
                _ => PanelTheme.Text,
            };
            var shown = Cut(ui, e, r.Width);
            if (!ReferenceEquals(shown, e.Text) && r.Contains(ui.Input.Mouse) && ui.LastRect.Contains(ui.Input.Mouse))
            {
                hovered = e.Text;
            }

            ui.DrawTextLeft(shown, r, 0, color);
        }, stickToBottom: true);
        if (hovered is not null)
        {
            ui.WrappedText(hovered, PanelTheme.Dim);
        }

        if (ui.Button("Clear the view"))
        {
            _entries.Clear();
            _shown.Clear();
        }
    }

    /// <summary>A line as the box shows it, kept per line and width so a steady frame makes no strings.</summary>
    private string Cut(PanelUi ui, LogEntry e, float width)
    {
        if (_cuts.TryGetValue(e.Index, out var cut) && cut.Width == width)
        {
            return cut.Text;
        }

        if (_cuts.Count > 4 * Capacity)
        {
            _cuts.Clear();
        }

        var text = ui.Ellipsize(e.Text, width);
        _cuts[e.Index] = (width, text);
        return text;
    }

    private bool Matches(LogEntry e) => _appliedFilter.Length == 0 || e.Text.Contains(_appliedFilter, StringComparison.OrdinalIgnoreCase);
}
