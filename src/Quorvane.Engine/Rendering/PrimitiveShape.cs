namespace Quorvane.Engine.Rendering;

public enum PrimitiveShape
{
    /// <summary>A 1 x 1 square in the object's x–z plane (flat on the ground), facing up.</summary>
    GroundQuad,

    /// <summary>A 1 x 1 square in the object's x–y plane, facing −z (towards a camera looking along +z).</summary>
    Quad,

    /// <summary>A unit box centred on the object.</summary>
    Box,

    /// <summary>A sphere of radius 0.5 centred on the object.</summary>
    Sphere,
}
