using Quorvane.Desktop.Demo;
using Quorvane.Engine.Core;

namespace Quorvane.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DesktopWindowOptions options;
        try
        {
            options = DesktopWindowOptions.Parse(args, out var rest);
            if (rest.Count > 0)
            {
                throw new ArgumentException($"unknown option {rest[0]}");
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"quorvane: {e.Message}");
            return 2;
        }

        using var runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock(), LogToConsole = true });
        DemoScene.Register(runtime.SceneManager);
        runtime.SceneManager.LoadScene(DemoScene.Name);
        var device = new DemoDeviceControls(runtime);
        using var window = new DesktopWindow(runtime, options, device);
        window.StepApp = () =>
        {
            if (device.InBackground)
            {
                return false;
            }

            runtime.Step();
            return true;
        };
        window.Run();
        return 0;
    }
}
