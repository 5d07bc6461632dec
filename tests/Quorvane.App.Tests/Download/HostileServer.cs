using System.Net.Sockets;
using System.Text;

namespace Quorvane.App.Tests.Download;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request with one canned reply (status line,
/// headers, body as given, nothing checked) and then closes the connection: the answers a captive
/// portal, a broken proxy or a careless server give.
/// </summary>
internal sealed class HostileServer : LoopbackServer
{
    private readonly byte[] _reply;

    public HostileServer(string head, byte[] body)
    {
        _reply = [.. Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal) + "\r\n"), .. body];
        Start();
    }

    protected override async Task ServeAsync()
    {
        var buffer = new byte[4096];
        while (!Stopping.IsCancellationRequested)
        {
            using var client = await AcceptAsync();
            var stream = client.GetStream();
            await ReadHeadAsync(stream, buffer);
            await stream.WriteAsync(_reply, Stopping);
            client.Client.Shutdown(SocketShutdown.Send);
        }
    }
}
