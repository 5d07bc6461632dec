using Quorvane.Engine.Core;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// Where the video content server is, for one app (one runtime). The desktop app starts its
/// embedded content server on loopback and sets <see cref="BaseUrl"/> to it; pointing the app at
/// another server is a change of this setting only. The download manager reads it for every
/// download unless its own <see cref="DownloadManager.BASE_URL"/> was set.
/// </summary>
public sealed class DownloadSettings
{
    /// <summary>The embedded content server's address when nothing else was set.</summary>
    public const string EmbeddedServerUrl = "http://127.0.0.1:8642/videos/";

    /// <summary>The path every base URL ends with; the video's name is appended to it.</summary>
    public const string VideosPath = "/videos/";

    private string _baseUrl = EmbeddedServerUrl;

    /// <summary>The base URL; setting a URL that <see cref="Check"/> refuses throws.</summary>
    public string BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = Validated(value);
    }

    /// <summary>The settings of a runtime, created with the defaults on first use.</summary>
    public static DownloadSettings For(Runtime runtime)
    {
        var found = runtime.Services.Find<DownloadSettings>();
        if (found is null)
        {
            found = new DownloadSettings();
            runtime.Services.Set(found);
        }

        return found;
    }

    /// <summary>
    /// Why <paramref name="url"/> cannot be a base URL, or null when it can: an absolute http or
    /// https URL without credentials, query or fragment, whose path ends with "/videos/". Plain
    /// http is only accepted for a loopback host (the embedded server); anything else must be https.
    /// </summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return "it is empty";
        }

        // On Unix a bare path parses as an absolute file URI; it is no server address either way.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.IsFile && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
        {
            return "it is not an absolute URL";
        }

        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            return $"the scheme is '{uri.Scheme}', not https";
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return "plain http is only allowed for a server on this machine (loopback); use https";
        }

        if (uri.UserInfo.Length > 0)
        {
            return "it holds credentials";
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return "it has a query or a fragment, so a name appended to it would not be part of its path";
        }

        if (!uri.AbsolutePath.EndsWith(VideosPath, StringComparison.Ordinal))
        {
            return $"its path '{uri.AbsolutePath}' does not end with '{VideosPath}'";
        }

        return null;
    }

    /// <summary>The URL unchanged when <see cref="Check"/> accepts it; otherwise an error naming it and why.</summary>
    public static string Validated(string? url)
    {
        var problem = Check(url);
        return problem is null ? url! : throw new ArgumentException($"BASE_URL \"{url}\" cannot be used: {problem}", nameof(url));
    }
}
