using System.Globalization;
using Raylib_cs;

namespace Quorvane.BareWindow;

/// <summary>
/// A bare Raylib-cs window of the app's size, the yardstick of the start-up and memory benchmarks:
/// it opens, draws FRAMES frames (default 1) paced at 60 a second, and closes. With --memory it
/// prints its resident memory after the last frame, before it closes, in the form of the app's
/// <c>memory</c> script command.
///   bare-window [--frames N] [--memory]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var frames = 1;
        var memory = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--memory":
                    memory = true;
                    break;
                default:
                    Console.Error.WriteLine($"bare-window: unknown argument '{args[i]}' (--frames N, --memory)");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1600, 1000, "bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare-window: the window could not be opened");
            return 1;
        }

        Raylib.SetTargetFPS(60);
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(44, 46, 52, 255));
            Raylib.EndDrawing();
        }

        if (memory)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory bare-window: resident {ResidentBytes() / 1048576.0:0.0} MB"));
        }

        Raylib.CloseWindow();
        return 0;
    }

    private static long ResidentBytes()
    {
        // statm: size resident shared text lib data dt, in pages.
        var fields = File.ReadAllText("/proc/self/statm").Split(' ');
        return long.Parse(fields[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
    }
}
