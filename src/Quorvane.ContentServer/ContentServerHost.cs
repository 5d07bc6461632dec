using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Net.Http.Headers;

namespace Quorvane.ContentServer;

/// <summary>
/// The video content server: answers GET and HEAD of "/videos/&lt;name&gt;" with the file of
/// that name directly inside one folder, with range support, over plain HTTP/1.1 on Kestrel.
/// Start it with <see cref="StartAsync"/>, point the client at <see cref="BaseUrl"/>, switch
/// <see cref="FaultMode"/> at any time from any thread, and dispose it to stop.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    /// <summary>The path every served URL starts with.</summary>
    public const string VideosPath = "/videos/";

    // How long a connection accepted while down may take to send its request before it is dropped.
    private static readonly TimeSpan DropWait = TimeSpan.FromSeconds(5);

    private readonly WebApplication _app;
    private readonly Action<string>? _log;
    private readonly ConcurrentDictionary<ConnectionContext, byte> _connections = new();
    private int _faultMode;
    private int _slowBytesPerSecond;
    private int _stopped;

    private ContentServerHost(WebApplication app, ContentServerOptions options, string folder)
    {
        _app = app;
        _log = options.Log;
        _faultMode = (int)options.FaultMode;
        _slowBytesPerSecond = options.SlowBytesPerSecond;
        Folder = folder;
        BindAddress = options.BindAddress;
        BaseUrl = "";
    }

    /// <summary>The full path of the served folder.</summary>
    public string Folder { get; }

    /// <summary>The address the server listens on.</summary>
    public IPAddress BindAddress { get; }

    /// <summary>The port the server listens on (the one chosen by the system when 0 was asked).</summary>
    public int Port { get; private set; }

    /// <summary>
    /// The URL a client on this machine appends a file name to, ending in "/videos/". For the
    /// wildcard addresses it names the matching loopback address.
    /// </summary>
    public string BaseUrl { get; private set; }

    /// <summary>
    /// The current mode. Thread-safe; switching to <see cref="ContentServerFaultMode.Down"/>
    /// aborts every open connection at once, transfers under way included. Other switches
    /// apply to requests that start afterwards.
    /// </summary>
    public ContentServerFaultMode FaultMode
    {
        get => (ContentServerFaultMode)Volatile.Read(ref _faultMode);
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "not a content server fault mode");
            var previous = (ContentServerFaultMode)Interlocked.Exchange(ref _faultMode, (int)value);
            if (previous != value)
                Log($"fault mode: {value}");
            if (value == ContentServerFaultMode.Down)
                AbortAllConnections("the content server is down");
        }
    }

    /// <summary>
    /// The body rate in <see cref="ContentServerFaultMode.Slow"/>, in bytes per second (at least
    /// 1). Thread-safe; applies at once, also to slow transfers under way.
    /// </summary>
    public int SlowBytesPerSecond
    {
        get => Volatile.Read(ref _slowBytesPerSecond);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref _slowBytesPerSecond, value);
        }
    }

    /// <summary>Called with the name before a file is looked up; tests make it fail to see a 500 answered and logged.</summary>
    internal Action<string>? BeforeServe { get; set; }

    /// <summary>
    /// Starts a server for <paramref name="options"/> and returns once it is listening.
    /// </summary>
    /// <exception cref="ArgumentException">An option is out of range.</exception>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The address and port cannot be bound.</exception>
    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folder = CheckOptions(options);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = folder });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, OwnerLifetime>();
        ContentServerHost? host = null;
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.BindAddress, options.Port, listen =>
            {
                // HTTP/1.1 only: a cut or a drop then ends the whole connection, which is what a
                // client of a failing server sees.
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(next => connection => host!.GateConnectionAsync(connection, next));
            });
        });

        var app = builder.Build();
        host = new ContentServerHost(app, options, folder);
        host.MapEndpoints();

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            await app.DisposeAsync();
            throw new IOException(
                $"content server: cannot listen on {FormatHost(options.BindAddress)}:{options.Port.ToString(CultureInfo.InvariantCulture)}: {e.Message}", e);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        host.Port = ReadBoundPort(app, options.Port);
        host.BaseUrl = BuildBaseUrl(options.BindAddress, host.Port);
        host.Log($"serving {folder} at {host.BaseUrl}");
        return host;
    }

    /// <summary>
    /// Stops listening and aborts the connections still open, transfers included. Safe to call
    /// more than once.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        AbortAllConnections("the content server is stopping");
        await _app.StopAsync(cancellationToken);
    }

    /// <summary>Stops the server (see <see cref="StopAsync"/>) and releases it.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    private static string CheckOptions(ContentServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.Folder))
            throw new ArgumentException("content server: no folder to serve was given", nameof(options));
        ArgumentNullException.ThrowIfNull(options.BindAddress);
        if (options.Port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "content server: the port must be from 0 to 65535");
        if (options.SlowBytesPerSecond < 1)
            throw new ArgumentOutOfRangeException(nameof(options), options.SlowBytesPerSecond, "content server: the slow rate must be at least 1 byte per second");
        if (!Enum.IsDefined(options.FaultMode))
            throw new ArgumentOutOfRangeException(nameof(options), options.FaultMode, "content server: not a fault mode");

        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Folder));
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"content server: the folder to serve does not exist: {folder}");
        return folder;
    }

    /// <summary>
    /// The base URL for a server bound to <paramref name="bound"/>: the wildcard addresses are
    /// not reachable as such, so they are named by the loopback address of their family.
    /// </summary>
    internal static string BuildBaseUrl(IPAddress bound, int port) =>
        string.Create(CultureInfo.InvariantCulture, $"http://{FormatHost(ClientAddress(bound))}:{port}{VideosPath}");

    private static IPAddress ClientAddress(IPAddress bound)
    {
        if (bound.Equals(IPAddress.Any))
            return IPAddress.Loopback;
        if (bound.Equals(IPAddress.IPv6Any))
            return IPAddress.IPv6Loopback;
        return bound;
    }

    private static string FormatHost(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();

    private static int ReadBoundPort(WebApplication app, int asked)
    {
        foreach (var url in app.Urls)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Port > 0)
                return uri.Port;
        }
        return asked;
    }

    private void MapEndpoints()
    {
        _app.Use(RequestGateAsync);
        _app.MapMethods(VideosPath + "{name}", [HttpMethods.Get, HttpMethods.Head], ServeVideoAsync);
    }

    // Every connection passes here once, when it is accepted; the registry lets Down and Stop
    // abort the ones that are open, idle keep-alive connections included.
    private async Task GateConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        _connections.TryAdd(connection, 0);
        try
        {
            // Checked after registering, so that a switch to Down racing with this accept either
            // is seen here or finds this connection in the registry.
            if (FaultMode == ContentServerFaultMode.Down)
            {
                await DropConnectionAsync(connection);
                return;
            }
            await next(connection);
        }
        finally
        {
            _connections.TryRemove(connection, out _);
        }
    }

    // Closing a connection the instant it is accepted races the client's own set-up (.NET's
    // HttpClient then fails reading the peer address and throws a bare SocketException), so
    // the drop waits for the request's first bytes: the client then always sees its request
    // go unanswered. A client that sends nothing is dropped after a short wait.
    private async Task DropConnectionAsync(ConnectionContext connection)
    {
        Log($"connection from {connection.RemoteEndPoint} dropped: the server is down");
        try
        {
            using var wait = new CancellationTokenSource(DropWait);
            await connection.Transport.Input.ReadAsync(wait.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionAbortedException or InvalidOperationException)
        {
        }
        connection.Abort(new ConnectionAbortedException("the content server is down"));
    }

    private async Task RequestGateAsync(HttpContext context, RequestDelegate next)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        // One reading per request, so that a switch while it is handled cannot mix modes.
        var mode = FaultMode;
        context.Items[typeof(ContentServerFaultMode)] = mode;
        var failure = "";
        try
        {
            switch (mode)
            {
                case ContentServerFaultMode.Down:
                    // A request on a connection opened just before the switch.
                    context.Abort();
                    return;
                case ContentServerFaultMode.NotFound:
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                default:
                    await next(context);
                    return;
            }
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Answered here rather than by the server's default handler, so that the 500 (and
            // why) is in the log like every other answer. A reply already under way can only be cut.
            failure = $" ({e.GetType().Name}: {e.Message})";
            if (context.Response.HasStarted)
            {
                context.Abort();
            }
            else
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
        finally
        {
            var outcome = context.RequestAborted.IsCancellationRequested
                ? "connection aborted"
                : context.Response.StatusCode.ToString(CultureInfo.InvariantCulture);
            Log($"{context.Request.Method} {target} {outcome}{(mode == ContentServerFaultMode.Up ? "" : $" ({mode})")}{failure}");
        }
    }

    private async Task ServeVideoAsync(HttpContext context, string name)
    {
        // Routing matches without regard to case; the path itself is case-sensitive.
        if (!context.Request.Path.StartsWithSegments(VideosPath.TrimEnd('/'), StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // "/videos/point1.mp4/" names a folder, which is never served (routing would ignore the slash).
        if (context.Request.Path.Value?.EndsWith('/') == true)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // A range in a unit other than bytes is not understood, so it is ignored: the whole file.
        if (context.Request.Headers.Range is { Count: > 0 } range
            && !range.ToString().TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            context.Request.Headers.Remove(HeaderNames.Range);
        }

        BeforeServe?.Invoke(name);
        var path = VideoNameGuard.ResolveInside(Folder, name);
        var file = path is null ? null : new FileInfo(path);
        // A link could lead anywhere; only real files of the folder are served.
        if (file is null || !file.Exists || file.LinkTarget is not null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var result = TypedResults.PhysicalFile(
            file.FullName,
            VideoContentTypes.For(file.Name),
            lastModified: file.LastWriteTimeUtc,
            entityTag: new EntityTagHeaderValue(string.Create(CultureInfo.InvariantCulture, $"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\"")),
            enableRangeProcessing: true);

        var mode = context.Items[typeof(ContentServerFaultMode)] as ContentServerFaultMode? ?? FaultMode;
        if (HttpMethods.IsHead(context.Request.Method) || mode == ContentServerFaultMode.Up)
        {
            await ExecuteFileAsync(context, result);
            return;
        }

        if (mode == ContentServerFaultMode.CutMidBody && file.Length == 0)
        {
            // No half of nothing to send: the client must still see the transfer fail.
            context.Abort();
            return;
        }

        var original = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        ResponseBodyFilter filter = mode == ContentServerFaultMode.Slow
            ? new ThrottledBody(original.Stream, () => SlowBytesPerSecond)
            : new CutBody(original.Stream, () => context.Response.ContentLength);
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(filter, original));
        try
        {
            await ExecuteFileAsync(context, result);
        }
        catch (BodyCutException)
        {
            // Returning with the body short of its length makes the server close the
            // connection once the written part is out.
        }
        finally
        {
            context.Features.Set(original);
        }
    }

    private static async Task ExecuteFileAsync(HttpContext context, IResult result)
    {
        try
        {
            await result.ExecuteAsync(context);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException && !context.Response.HasStarted)
        {
            // Removed between the check and the open.
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        }
    }

    private void AbortAllConnections(string reason)
    {
        foreach (var connection in _connections.Keys)
            connection.Abort(new ConnectionAbortedException(reason));
    }

    private void Log(string line) => _log?.Invoke("content server: " + line);
}
