using Microsoft.Extensions.Hosting;

namespace Quorvane.ContentServer;

/// <summary>
/// The server's lifetime belongs to whoever started it. The default console lifetime would take
/// Ctrl+C and SIGTERM for itself and stop only the server, leaving the program that embeds it
/// running with no server; instead the owner handles the signals and disposes the host.
/// </summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
