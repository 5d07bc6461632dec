namespace Quorvane.App.Automation;

/// <summary>A script that cannot be run as written: the file and line say where.</summary>
public sealed class ScriptErrorException : Exception
{
    public ScriptErrorException(string file, int line, string message)
        : base($"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
        Reason = message;
    }

    public string File { get; }

    public int Line { get; }

    public string Reason { get; }
}
