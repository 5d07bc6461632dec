namespace Quorvane.Desktop.Hosting;

/// <summary>A stop signal that arrived: its name ("SIGTERM") and the exit code it ends the program with.</summary>
internal sealed record StopRequest(string Signal, int ExitCode);
