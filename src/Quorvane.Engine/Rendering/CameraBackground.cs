/*
 * Three choices for a camera's background; an unset field holds Color, the zero value.
 */
namespace Quorvane.Engine.Rendering;

public enum CameraBackground
{
    Color,
    KeepColor,
    KeepAll,
}
