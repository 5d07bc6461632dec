using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;

namespace Quorvane.Engine;

/// <summary>The current runtime's application facts.</summary>
public static class Application
{
    public static string persistentDataPath => Runtime.Current.Application.PersistentDataPath;

    public static string streamingAssetsPath => Runtime.Current.Application.StreamingAssetsPath;

    public static string version => Runtime.Current.Application.Version;

    public static bool isFocused => Runtime.Current.Application.IsFocused;

    public static void OpenURL(string url)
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
