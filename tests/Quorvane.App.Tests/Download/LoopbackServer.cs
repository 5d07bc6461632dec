using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.App.Tests.Download;

/// <summary>
/// A raw HTTP server on 127.0.0.1 for answers a real server would not give: it accepts
/// connections on a port of its own and leaves each answer to <see cref="ServeAsync"/>. Disposing
/// stops it and waits for the serving loop.
/// </summary>
internal abstract class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private Task? _serving;

    protected LoopbackServer()
    {
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture)}/videos/";
    }

    public string BaseUrl { get; }

    protected CancellationToken Stopping => _stop.Token;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            if (_serving is not null)
            {
                await _serving.WaitAsync(TimeSpan.FromSeconds(10));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }

        _stop.Dispose();
    }

    /// <summary>Starts serving; called by the subclass's constructor once its own fields are set.</summary>
    protected void Start() => _serving = ServeAsync();

    protected abstract Task ServeAsync();

    protected Task<TcpClient> AcceptAsync() => _listener.AcceptTcpClientAsync(_stop.Token).AsTask();

    /// <summary>Reads a request's head up to its blank line; false when the client hung up first.</summary>
    protected async Task<bool> ReadHeadAsync(NetworkStream stream, byte[] buffer)
    {
        var head = new StringBuilder();
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0)
            {
                return false;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        return true;
    }
}
