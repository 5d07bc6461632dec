/*
 * Vertical placement of a WorldText, which starts at Middle although the enum's zero value is Top.
 */
namespace Quorvane.Engine.Rendering;

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
