using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.Platform.Tests.Media;

/// <summary>
/// A loopback HTTP server that answers every request for its file with the whole length in its
/// header, sends the first part of the body and then nothing more, holding the connection open
/// until it is disposed: a server that stopped sending mid-video.
/// </summary>
internal sealed class StallingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _file;
    private readonly int _sent;
    private readonly Task _accepting;
    private readonly List<TcpClient> _clients = [];

    public StallingServer(byte[] file, int sent)
    {
        _file = file;
        _sent = sent;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/videos/stalling.mp4";
        _accepting = Task.Run(AcceptAsync);
    }

    public string Url { get; }

    /// <summary>Set once a connection was sent all the server will send.</summary>
    public ManualResetEventSlim SentAll { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var c in _clients)
            {
                c.Dispose();
            }
        }

        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
        SentAll.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (_clients)
            {
                _clients.Add(client);
            }

            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1)
            {
                head.Append((char)one[0]);
            }

            var header = $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {_file.Length}\r\nAccept-Ranges: none\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await stream.WriteAsync(_file.AsMemory(0, _sent), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            SentAll.Set();

            // Nothing more: the connection stays open until the server is disposed.
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }
}
