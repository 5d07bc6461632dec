using System.Globalization;

namespace Quorvane.Desktop.Hosting;

/// <summary>The process's resident memory (RSS), from /proc on Linux, else the runtime's working set.</summary>
internal static class ResidentMemory
{
    private static readonly long PageSize = Environment.SystemPageSize;

    public static long Bytes()
    {
        try
        {
            // statm: size resident shared text lib data dt, in pages.
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(fields[1], CultureInfo.InvariantCulture) * PageSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return Environment.WorkingSet;
        }
    }
}
