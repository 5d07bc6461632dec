using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;

namespace Quorvane.Engine;

/// <summary>The current runtime's debug log.</summary>
public static class Debug
{
    public static void Log(object? message) => Runtime.Current.Log.Write(LogLevel.Info, Text(message));

    public static void LogWarning(object? message) => Runtime.Current.Log.Write(LogLevel.Warning, Text(message));

    public static void LogError(object? message) => Runtime.Current.Log.Write(LogLevel.Error, Text(message));

    public static void LogException(Exception e) => Runtime.Current.Log.Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}");

    /// <summary>Invariant-culture formatting, the way the log writes numbers.</summary>
    public static void LogFormat(string format, params object?[] args) =>
        Runtime.Current.Log.Write(LogLevel.Info, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    private static string Text(object? message) => message switch
    {
        null => "Null",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };
}
