using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Phone.Web;

namespace Quorvane.Phone.Simulation.Web;

/// <summary>
/// Opens web addresses for the app: only absolute http and https addresses with a host and
/// without user names or passwords are handed to the browser; anything else is logged and
/// refused. The browser is started without a shell (see <see cref="XdgOpenBrowser"/>).
/// </summary>
public sealed class WebLinkOpener
{
    private readonly Runtime _runtime;

    public WebLinkOpener(Runtime runtime, IBrowserLauncher browser)
    {
        _runtime = runtime;
        Browser = browser;
    }

    public IBrowserLauncher Browser { get; }

    /// <summary>The address to hand over, or null with the reason it is refused.</summary>
    public static Uri? Check(string? text, out string reason)
    {
        reason = "";
        var trimmed = text?.Trim() ?? "";
        if (trimmed.Length == 0)
        {
            reason = "it is empty";
            return null;
        }

        if (trimmed.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            reason = "it contains spaces or control characters";
            return null;
        }

        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
        {
            reason = "it is not an absolute web address";
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https addresses are opened, not '{uri.Scheme}'";
            return null;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "it has no host";
            return null;
        }

        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            reason = "it carries a user name or password";
            return null;
        }

        return uri;
    }

    /// <summary>Opens the address, or logs why not; true when it was handed to the browser.</summary>
    public bool Open(string url)
    {
        var uri = Check(url, out var reason);
        if (uri is null)
        {
            _runtime.Log.Write(LogLevel.Warning, $"Refused to open the web address '{url}': {reason}");
            return false;
        }

        try
        {
            Browser.Launch(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _runtime.Log.Write(LogLevel.Error, $"The web address {uri.AbsoluteUri} could not be opened: {e.Message}");
            return false;
        }
    }
}
