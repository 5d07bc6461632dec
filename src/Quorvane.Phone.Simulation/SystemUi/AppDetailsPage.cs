namespace Quorvane.Phone.Simulation.SystemUi;

/// <summary>
/// The settings app's page about this app, opened over it by the app-details intent: its name, its
/// package and a switch per permission it declares. Leaving it (back) brings the app back.
/// </summary>
public sealed record AppDetailsPage(string AppName, string PackageName);
