using System.Net;

namespace Quorvane.ContentServer;

/// <summary>What a <see cref="ContentServerHost"/> serves and where it listens.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The folder whose files are served; only files directly inside it are reachable.</summary>
    public required string Folder { get; init; }

    /// <summary>
    /// The address to listen on. Loopback unless another one is asked for on purpose: the
    /// server has no authentication and is meant for this machine.
    /// </summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The TCP port; 0 lets the operating system choose a free one.</summary>
    public int Port { get; init; }

    /// <summary>The mode the server starts in.</summary>
    public ContentServerFaultMode FaultMode { get; init; } = ContentServerFaultMode.Up;

    /// <summary>The body rate in <see cref="ContentServerFaultMode.Slow"/>, in bytes per second.</summary>
    public int SlowBytesPerSecond { get; init; } = 256 * 1024;

    /// <summary>
    /// Receives one line per request and per dropped connection. Called on the server's
    /// threads, so it must be thread-safe; null for no log.
    /// </summary>
    public Action<string>? Log { get; init; }
}
