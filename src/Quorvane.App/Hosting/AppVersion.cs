/*
 * Reads the version string once per process and hands out that same value from then on.
 */
using System.Reflection;

namespace Quorvane.App.Hosting;

/// <summary>The app's version string, from the assembly's informational version.</summary>
public static class AppVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        var info = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.1.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        // Drops build metadata: "1.4.0+9f3c" has its plus at index 5 and gives "1.4.0".
        return plus > 0 ? info[..plus] : info;
    }
}
