namespace Quorvane.Phone.Simulation.SystemUi;

/// <summary>An intent the app asked the phone to start, as the phone received it, and whether an activity took it.</summary>
public sealed record StartedActivity(string? Action, string? Data, IReadOnlyList<string> Categories, int Flags, bool Handled);
