/*
 * Horizontal placement of a WorldText, which starts at Center although the enum's zero value is
 * Left.
 */
namespace Quorvane.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
