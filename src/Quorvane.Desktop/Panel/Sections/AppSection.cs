/*
 * Lets the user send the app away for a chosen time and bring it back early. Each Draw asks the
 * shared BackgroundTimer for the current state and offers only the button that fits it; the
 * countdown itself lives in the timer.
 */
using System.Globalization;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>Sends the app to the background for a chosen number of seconds and brings it back.</summary>
public sealed class AppSection : IPanelSection
{
    private readonly BackgroundTimer _timer;
    private double _seconds = 10;

    public AppSection(BackgroundTimer timer)
    {
        _timer = timer;
    }

    public string Title => "App";


    public PanelPlace Place => PanelPlace.App;

    /// <summary>Seconds the next "send to background" lasts.</summary>
    public double Seconds
    {
        get => _seconds;
        set => _seconds = value;
    }

    public void Draw(PanelUi ui)
    {
        // Edited in place before the button is drawn, so its label and SendFor use the new value.
        // The upper bound is 86400, one day.
        ui.NumberField("Seconds away", ref _seconds, "0.#", 0, 24 * 3600);
        if (_timer.InBackground)
        {
            // Read once, so the null check and the printed number agree; null leaves out the
            // countdown.
            var remaining = _timer.Remaining;
            ui.Readout("State", remaining is { } r ? $"in the background, back in {r.ToString("0.0", CultureInfo.InvariantCulture)} s" : "in the background", PanelTheme.Warn);
            if (ui.Button("Bring back now"))
            {
                _timer.BringBack();
            }
        }
        else
        {
            ui.Readout("State", "in the foreground", PanelTheme.Good);
            if (ui.Button($"Send to background for {_seconds.ToString("0.#", CultureInfo.InvariantCulture)} s"))
            {
                _timer.SendFor(_seconds);
            }
        }

        ui.Text("Minimising the window sends it away too.", PanelTheme.Dim);
    }
}
