using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;

namespace Quorvane.Engine;

/// <summary>The current runtime's application facts.</summary>
public static class Application
{
    public static string DataFolder => Runtime.Current.Application.DataFolder;

    public static string AssetFolder => Runtime.Current.Application.AssetFolder;

    public static string Version => Runtime.Current.Application.Version;

    public static bool IsFocused => Runtime.Current.Application.IsFocused;

    public static void OpenLink(string url)
    {
        var app = Runtime.Current.Application;
        if (app.OpenUrlHandler is null)
        {
            Runtime.Current.Log.Write(LogLevel.Warning, $"No browser to open {url}");
            return;
        }

        app.OpenUrlHandler(url);
    }
}
