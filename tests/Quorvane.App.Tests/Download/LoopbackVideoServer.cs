/*
 * Serves downloads straight from sockets so that tests control when and how much of a body
 * arrives. The constructor binds a port and starts the accept loop, which gives each connection a
 * task of its own running AnswerAsync. That task reads the target, records it, waits at the hold
 * gate if one is set, and then answers as Behaviour says at that moment. Files, gate and behaviour
 * are shared by the connections, so a test sets them before it triggers the request they are meant
 * for. Disposal cancels one shared token and then waits for the loop and the connection tasks.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.App.Tests.Download;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the download tests: serves in-memory files under
/// "/videos/", one response per connection, and misbehaves on request (404, a cut or a stall
/// mid-body). It records every request target and can hold all answers back until a number of
/// requests has arrived, so tests can make transfers overlap for certain.
/// </summary>
internal sealed class LoopbackVideoServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _targets = new();
    /// <summary>
    /// Accessed under a lock on the list itself, as the accept loop adds to it from pool threads.
    /// </summary>
    private readonly List<Task> _connections = [];
    private readonly Task _accepting;
    private TaskCompletionSource _released = NewSignal();
    /// <summary>
    /// Zero means no hold. The number is compared with the targets recorded since the server
    /// started: after two earlier requests, HoldUntil(3) opens on the next one.
    /// </summary>
    private int _holdUntil;

    public LoopbackVideoServer()
    {
        // The listener asks for port 0, so the system picks a free port on Start; the endpoint has
        // the real number only after that.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/videos/";

    public ServerBehaviour Behaviour { get; set; } = ServerBehaviour.Serve;

    /// <summary>The raw request targets in arrival order.</summary>
    public IReadOnlyList<string> Requests => [.. _targets];

    /// <summary>Completes when a stalling answer has sent its first half.</summary>
    public TaskCompletionSource Stalled { get; } = NewSignal();

    /// <summary>A base URL on which nothing listens: the port was bound once and released.</summary>
    public static string UnusedBaseUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/videos/";
    }

    /// <summary>
    /// The same length and seed give the same bytes. The name is the unescaped one, as lookups
    /// unescape the target first: "a b.mp4" answers a request for "/videos/a%20b.mp4". The returned
    /// array is the one being served, so changing it changes the answers.
    /// </summary>
    public byte[] Add(string name, int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        _files[name] = data;
        return data;
    }

    /// <summary>Holds every answer back until <paramref name="requests"/> requests have arrived.</summary>
    public void HoldUntil(int requests)
    {
        _holdUntil = requests;
        _released = NewSignal();
    }

    /// <summary>Lets held answers go now.</summary>
    public void Release() => _released.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        Release();
        try
        {
            await _accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        // Copied only after the accept loop has ended, so no connection can be added behind the
        // copy.
        Task[] open;
        lock (_connections)
        {
            open = [.. _connections];
        }

        await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }

    /// <summary>
    /// Without this option, completing a signal could run the waiting code inline, inside the call
    /// that completes it.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            lock (_connections)
            {
                // Not awaited, so the loop goes on accepting while this connection is held; a hold
                // for two requests needs that to see the second.
                _connections.Add(Task.Run(() => AnswerAsync(client)));
            }
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var target = await ReadTargetAsync(stream);
            if (target is null)
            {
                return;
            }

            // Recorded before the hold, because held requests have to count. With HoldUntil(2) the
            // first request finds a count of 1 and waits, and the second finds 2 and releases
            // both.
            _targets.Enqueue(target);
            if (_holdUntil > 0)
            {
                if (_targets.Count >= _holdUntil)
                {
                    Release();
                }

                await _released.Task.WaitAsync(_stop.Token);
            }

            const string prefix = "/videos/";
            var name = target.StartsWith(prefix, StringComparison.Ordinal) ? Uri.UnescapeDataString(target[prefix.Length..]) : null;
            if (Behaviour == ServerBehaviour.NotFound || name is null || !_files.TryGetValue(name, out var data))
            {
                await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                return;
            }

            await WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {data.Length.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n");
            switch (Behaviour)
            {
                // The headers have already promised the full length, so the client can notice the
                // cut: of 1001 bytes it gets 500. Returning disposes the client, which closes the
                // connection.
                case ServerBehaviour.CutMidBody:
                    await stream.WriteAsync(data.AsMemory(0, data.Length / 2), _stop.Token);
                    return;
                case ServerBehaviour.StallMidBody:
                    await stream.WriteAsync(data.AsMemory(0, data.Length / 2), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    Stalled.TrySetResult();
                    // Ends only through cancellation of the server's token, whose exception is
                    // caught below.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                default:
                    await stream.WriteAsync(data, _stop.Token);
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops.
        }
    }

    /// <summary>
    /// Null means no answer at all: the client closed early, the head grew past 16384 characters,
    /// or the first line is not a three-part GET. "GET /videos/a.mp4 HTTP/1.1" yields
    /// "/videos/a.mp4".
    /// </summary>
    private async Task<string?> ReadTargetAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0 || head.Length > 16384)
            {
                return null;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        var line = head.ToString()[..head.ToString().IndexOf("\r\n", StringComparison.Ordinal)];
        var parts = line.Split(' ');
        return parts.Length == 3 && parts[0] == "GET" ? parts[1] : null;
    }

    private async Task WriteAsync(NetworkStream stream, string text) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
}
