/*
 * Holds the fixed colours the scene builders share, so changing one recolours each element built
 * with it.
 */
using Quorvane.Engine.Mathematics;

namespace Quorvane.App.Scenes;

/// <summary>The app's colours.</summary>
internal static class Palette
{
    public static readonly Color Night = Color.FromHex("#10262B");
    public static readonly Color Lagoon = Color.FromHex("#1F5159");
    public static readonly Color Moss = Color.FromHex("#5E8C61");
    public static readonly Color Amber = Color.FromHex("#E8A33D");
    public static readonly Color Paper = Color.FromHex("#F4EFE6");
    public static readonly Color Ink = Color.FromHex("#1B1B1B");
    /// <summary>
    /// Black at 0.55 alpha: as the tap popup's full-screen panel it dims the scene behind without
    /// hiding it.
    /// </summary>
    public static readonly Color Scrim = new(0, 0, 0, 0.55f);
}
