namespace Quorvane.Phone.Simulation.SystemUi;

/// <summary>The system's permission dialog as it stands on the phone's screen, in the phone's language.</summary>
public sealed record PermissionDialog(string Permission, string Message, string AllowText, string DenyText);
