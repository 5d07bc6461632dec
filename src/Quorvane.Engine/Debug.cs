using Quorvane.Engine.Core;

namespace Quorvane.Engine;

/// <summary>The current runtime's debug log.</summary>
public static class Debug
{
    public static void Log(object? message) => Runtime.Current.Log.Info(message);

    public static void LogWarning(object? message) => Runtime.Current.Log.Warning(message);

    public static void LogError(object? message) => Runtime.Current.Log.Error(message);

    public static void LogException(Exception e) => Runtime.Current.Log.Exception(e);

    /// <summary>Invariant-culture formatting, the way the log writes numbers.</summary>
    public static void LogFormat(string format, params object?[] args) => Runtime.Current.Log.InfoInvariant(format, args);
}
