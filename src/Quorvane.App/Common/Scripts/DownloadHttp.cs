using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using Quorvane.App.Hosting;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// The HTTP client of the download cache, shared by every download of the process (one
/// connection pool), and the error texts its failures are logged with. The client itself never
/// times out: the download sequence owns the 45 s deadline, measured on the app's real-time clock.
/// </summary>
internal static class DownloadHttp
{
    public const string ConnectError = "The server could not be reached";
    public const string ResolveError = "The server's name was not found";
    public const string SecureChannelError = "The secure connection failed";
    public const string TimeoutError = "The request timed out";
    public const string AbortedError = "Request aborted";

    public static HttpClient Client { get; } = CreateClient();

    /// <summary>The error text of an HTTP status that is not a success, e.g. "HTTP/1.1 404 Not Found".</summary>
    public static string StatusText(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? DefaultReason(response.StatusCode) : response.ReasonPhrase;
        var v = response.Version;
        var text = $"HTTP/{v.Major}.{v.Minor} {code}";
        return string.IsNullOrEmpty(reason) ? text : text + " " + reason;
    }

    /// <summary>The error text of a request that failed before or while its response arrived.</summary>
    public static string RequestErrorText(Exception e) => e switch
    {
        HttpRequestException h => h.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => ResolveError,
            HttpRequestError.ConnectionError => ConnectError,
            HttpRequestError.SecureConnectionError => SecureChannelError,
            HttpRequestError.ProxyTunnelError => "Cannot connect to proxy",
            HttpRequestError.InvalidResponse => "Received an invalid response: " + h.Message,
            HttpRequestError.ResponseEnded => "The connection closed before the response arrived",
            HttpRequestError.ExtendedConnectNotSupported or HttpRequestError.VersionNegotiationError => "Unsupported protocol: " + h.Message,
            _ => FromInner(h) ?? h.Message,
        },
        _ => FromInner(e) ?? e.Message,
    };

    private static string? FromInner(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case SocketException s when s.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData:
                    return ResolveError;
                case SocketException:
                    return ConnectError;
                case AuthenticationException:
                    return SecureChannelError;
            }
        }

        return null;
    }

    private static string DefaultReason(HttpStatusCode code) => code switch
    {
        HttpStatusCode.NotFound => "Not Found",
        HttpStatusCode.Forbidden => "Forbidden",
        HttpStatusCode.InternalServerError => "Internal Server Error",
        HttpStatusCode.ServiceUnavailable => "Service Unavailable",
        _ => "",
    };

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Connections are renewed now and then so a server that moved (DNS) is found again.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            UseCookies = false,
        };
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.TryParseAdd("QuorvaneArtWalk/" + AppVersion.Current);
        return client;
    }
}
