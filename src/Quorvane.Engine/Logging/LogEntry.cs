namespace Quorvane.Engine.Logging;

/// <summary>One line of the debug log. <see cref="Index"/> grows by one per entry, from 1.</summary>
public readonly record struct LogEntry(long Index, LogLevel Level, string Text, double RealTime);
