namespace Quorvane.Phone.Simulation.Device;

/// <summary>A GPX file that cannot be played: the file, the line (from 1; 0 when none applies) and the problem.</summary>
public sealed class GpxFormatException : Exception
{
    public GpxFormatException()
        : this("", 0, "not a GPX track")
    {
    }

    public GpxFormatException(string message)
        : this("", 0, message)
    {
    }

    public GpxFormatException(string message, Exception innerException)
        : this("", 0, message, innerException)
    {
    }

    public GpxFormatException(string file, int line, string problem, Exception? innerException = null)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}", innerException)
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    public int Line { get; }

    public string Problem { get; }
}
