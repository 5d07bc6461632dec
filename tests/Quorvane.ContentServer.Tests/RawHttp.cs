using System.Net.Sockets;
using System.Text;

namespace Quorvane.ContentServer.Tests;

/// <summary>
/// Sends a request line exactly as written, since HttpClient would normalise dot segments and
/// backslashes before they reach the server.
/// </summary>
internal static class RawHttp
{
    public sealed record Answer(int Status, string Text);

    public static async Task<Answer> SendAsync(int port, string target, string method = "GET")
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port, timeout.Token);
        var stream = client.GetStream();
        var request = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request), timeout.Token);

        using var all = new MemoryStream();
        await stream.CopyToAsync(all, timeout.Token);
        var text = Encoding.Latin1.GetString(all.ToArray());
        // "HTTP/1.1 404 Not Found"
        var status = int.Parse(text.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
        return new Answer(status, text);
    }
}
