namespace Quorvane.Engine.Rendering;

public enum CameraBackground
{
    SolidColor,
    Depth,
    Nothing,
}
