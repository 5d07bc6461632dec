using System.Globalization;
using System.Text;

namespace Quorvane.App.Tests.Download;

/// <summary>
/// A one-request HTTP server on 127.0.0.1 that announces a body of a petabyte, sends a little of
/// it and then waits for the client to hang up: a server answer no disk can take.
/// </summary>
internal sealed class HugeBodyServer : LoopbackServer
{
    public const long AnnouncedLength = 1_000_000_000_000_000;

    public HugeBodyServer()
    {
        Start();
    }

    protected override async Task ServeAsync()
    {
        using var client = await AcceptAsync();
        var stream = client.GetStream();
        var buffer = new byte[4096];
        if (!await ReadHeadAsync(stream, buffer))
        {
            return;
        }

        var headers = $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {AnnouncedLength.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(headers), Stopping);
        await stream.WriteAsync(new byte[1000], Stopping);
        while (await stream.ReadAsync(buffer, Stopping) > 0)
        {
        }
    }
}
