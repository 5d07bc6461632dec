namespace Quorvane.Desktop.Hosting;

/// <summary>The app's own command-line options (the window's are parsed first).</summary>
internal sealed class AppOptions
{
    public string? Script { get; private set; }

    public bool Headless { get; private set; }

    public string? Log { get; private set; }

    public string? BaseUrl { get; private set; }

    public string? Content { get; private set; }

    public string? Data { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The video scene's camera controller (--gyro-controller control|manager).</summary>
    public App.Scenes.GyroViewController GyroController { get; private set; }

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--script":
                    o.Script = Value();
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--log":
                    o.Log = Value();
                    break;
                case "--base-url":
                    o.BaseUrl = Value();
                    break;
                case "--content":
                    o.Content = Path.GetFullPath(Value());
                    break;
                case "--data":
                    o.Data = Path.GetFullPath(Value());
                    break;
                case "--gyro-controller":
                    o.GyroController = App.Scenes.VideoSceneOptions.Parse(Value());
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        return o;
    }
}
