/*
 * Choices numbered 0 to 2, not bits to be combined; SolidColor is the zero value.
 */
namespace Quorvane.Engine.Rendering;

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}
