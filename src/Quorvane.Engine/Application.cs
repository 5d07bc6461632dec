/*
 * Forwards each member to the App object of Runtime.Current at the time of the call, so values are
 * never cached here and follow a change of runtime.
 */
using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's application facts.</summary>
public static class Application
{
    public static string DataFolder => Runtime.Current.App.DataFolder;

    public static string AssetFolder => Runtime.Current.App.AssetFolder;

    public static string Version => Runtime.Current.App.Version;

    public static bool IsFocused => Runtime.Current.App.IsFocused;

    public static void OpenLink(string url) => Runtime.Current.App.OpenLink(url);
}
