using Quorvane.Phone.Web;

namespace Quorvane.Phone.Simulation.Web;

/// <summary>A browser that only remembers what it was asked to open (tests, headless scripts).</summary>
public sealed class RecordingBrowser : IBrowserLauncher
{
    public List<Uri> Opened { get; } = [];

    public void Launch(Uri address) => Opened.Add(address);
}
