namespace Quorvane.ContentServer;

/// <summary>The fault modes by name.</summary>
public static class ContentServerFaultModes
{
    /// <summary>The short names, as the command line, the standard input and scripts write them.</summary>
    public static readonly IReadOnlyList<string> Names = ["up", "slow", "cut", "down", "notfound"];

    /// <summary>Reads a fault mode by its short name ("cut") or its full one ("CutMidBody").</summary>
    public static bool TryParse(string text, out ContentServerFaultMode mode)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "up":
                mode = ContentServerFaultMode.Up;
                return true;
            case "slow":
                mode = ContentServerFaultMode.Slow;
                return true;
            case "cut" or "cutmidbody":
                mode = ContentServerFaultMode.CutMidBody;
                return true;
            case "down":
                mode = ContentServerFaultMode.Down;
                return true;
            case "notfound" or "404":
                mode = ContentServerFaultMode.NotFound;
                return true;
            default:
                mode = ContentServerFaultMode.Up;
                return false;
        }
    }
}
