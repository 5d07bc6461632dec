/*
 * Lets a script steer the content server host by translating a mode name into its fault mode.
 */
using Quorvane.App.Hosting;
using Quorvane.ContentServer;

namespace Quorvane.Desktop.Hosting;

/// <summary>The embedded content server, switched from a script as from the Downloads section.</summary>
internal sealed class EmbeddedServerControl(ContentServerHost server) : IContentServerControl
{
    public string BaseUrl => server.BaseUrl;

    public void Switch(string mode, int? slowBytesPerSecond = null)
    {
        // Parsing comes first, so an unknown name throws before the server's rate or mode is
        // touched.
        if (!ContentServerFaultModes.TryParse(mode, out var faultMode))
        {
            throw new ArgumentException($"'{mode}' is not a fault mode ({string.Join(", ", ContentServerFaultModes.Names)})", nameof(mode));
        }

        // A null rate leaves the server's current one in place.
        if (slowBytesPerSecond is { } rate)
        {
            server.SlowBytesPerSecond = rate;
        }

        server.FaultMode = faultMode;
    }
}
