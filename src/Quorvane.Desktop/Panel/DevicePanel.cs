using Quorvane.Desktop.Layout;
using Quorvane.Engine.Core;

namespace Quorvane.Desktop.Panel;

/// <summary>
/// The device panel beside the phone screen: the active scene's name and the frame rate at the top,
/// then its sections in the order of their places. Later features add sections with <see cref="Add"/>.
/// </summary>
public sealed class DevicePanel
{
    private readonly Runtime _runtime;
    private readonly List<IPanelSection> _sections = [];

    public DevicePanel(Runtime runtime, IPanelPainter painter)
    {
        _runtime = runtime;
        Ui = new PanelUi(painter);
    }

    public PanelUi Ui { get; }

    public IReadOnlyList<IPanelSection> Sections => _sections;

    /// <summary>A line under the scene name (the window puts the frame rate there).</summary>
    public string Status { get; set; } = "";

    /// <summary>A line shown in warning colour under the status (the window says when the app is in the background).</summary>
    public string? Notice { get; set; }

    /// <summary>
    /// Puts a section at its place (<see cref="IPanelSection.Place"/>), in place of the one that was
    /// there: the window adds the sensor readouts, a host that turns the phone adds its motion controls instead.
    /// </summary>
    public void Add(IPanelSection section)
    {
        ArgumentNullException.ThrowIfNull(section);
        _sections.RemoveAll(s => s.Place == section.Place);
        var at = _sections.FindIndex(s => s.Place > section.Place);
        _sections.Insert(at < 0 ? _sections.Count : at, section);
    }

    /// <summary>The active scene's name as the panel shows it.</summary>
    public string SceneName => _runtime.Scenes.ActiveScene?.Name ?? "(no scene)";

    /// <summary>Frees what the painter holds for the pictures the sections showed (the site map's); the window calls it as it closes.</summary>
    public void ReleasePictures() => Ui.ReleasePictures();

    public void Draw(PanelRect area, PanelInput input)
    {
        var ui = Ui;
        ui.Begin(area, input);
        ui.Readout("Scene", SceneName, PanelTheme.Good);
        if (Status.Length > 0)
        {
            ui.Text(Status, PanelTheme.Dim);
        }

        if (Notice is { } notice)
        {
            ui.Text(notice, PanelTheme.Warn);
        }

        foreach (var section in _sections)
        {
            if (!ui.Section(section.Title, section.OpenByDefault))
            {
                continue;
            }

            try
            {
                section.Draw(ui);
            }
            catch (Exception e)
            {
                // A faulty section must not take the window down; it says what went wrong instead.
                ui.Text($"{e.GetType().Name}: {e.Message}", PanelTheme.Error);
            }
        }

        ui.End();
    }
}
