using System.Diagnostics;
using Quorvane.Phone.Web;

namespace Quorvane.Phone.Simulation.Web;

/// <summary>
/// The desktop's default browser through xdg-open, started directly with the address as its one
/// argument: no shell ever sees the address, so nothing in it can be read as a command.
/// </summary>
public sealed class XdgOpenBrowser : IBrowserLauncher
{
    public string Program { get; init; } = "xdg-open";

    public static ProcessStartInfo StartInfoFor(string program, Uri address)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(address.AbsoluteUri);
        return psi;
    }

    public void Launch(Uri address)
    {
        using var process = Process.Start(StartInfoFor(Program, address));
    }
}
