namespace Quorvane.App.Automation;

/// <summary>A script that cannot be run as written: the file and line say where.</summary>
public sealed class ScriptErrorException : Exception
{
    /// <summary>A fault at a line of the script; a <paramref name="line"/> of 0 or less is about the whole file (it is then not named).</summary>
    public ScriptErrorException(string file, int line, string message)
        : base(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}")
    {
        File = file;
        Line = line;
        Reason = message;
    }

    public string File { get; }

    public int Line { get; }

    public string Reason { get; }
}
