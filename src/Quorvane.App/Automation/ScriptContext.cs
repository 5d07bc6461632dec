namespace Quorvane.App.Automation;

/// <summary>The state of a running script, shared by its commands.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(IAutomationTarget target, TextWriter output, string scriptFolder)
    {
        Target = target;
        Output = output;
        ScriptFolder = scriptFolder;
        LogMark = target.Runtime.Log.LastIndex;
    }

    public IAutomationTarget Target { get; }

    public TextWriter Output { get; }

    /// <summary>Relative paths in a script (screenshots, tracks) are taken from the script's folder.</summary>
    public string ScriptFolder { get; }

    /// <summary>Log expectations look at entries after this index; a matched expectation moves it on, so expectations also check order.</summary>
    public long LogMark { get; set; }

    /// <summary>Set by a failed expectation; the script stops there.</summary>
    public string? Failure { get; set; }

    public bool QuitRequested { get; set; }

    public double Now => Target.Runtime.Clocks.RealSecondsSinceStartPrecise;

    public string ResolvePath(string path) => Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(ScriptFolder, path));

    /// <summary>
    /// Where files a script writes (screenshots) go when their path is relative: an output folder,
    /// never the script's own folder, so running a script leaves the source tree as it was.
    /// </summary>
    public string OutputFolder { get; set; } = Path.GetFullPath("out");

    public string ResolveOutputPath(string path) => Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(OutputFolder, path));

    /// <summary>Frames until <paramref name="seconds"/> of the app's time have passed.</summary>
    public IEnumerable<object?> WaitSeconds(double seconds)
    {
        var end = Now + seconds - 1e-9;
        while (Now < end)
        {
            yield return null;
        }
    }
}
