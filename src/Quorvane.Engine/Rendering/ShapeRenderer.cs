namespace Quorvane.Engine.Rendering;

/// <summary>Draws a primitive shape with a material at the object's world pose.</summary>
public sealed class ShapeRenderer : Core.Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Quad;

    public Material? Material { get; set; }

    /// <summary>Draw the inside faces (a sphere seen from its centre, for 360° video).</summary>
    public bool InsideOut { get; set; }

    /// <summary>Draw order among transparent objects; higher draws later.</summary>
    public int DrawOrder { get; set; }

    /// <summary>Layer bit tested against a camera's culling mask.</summary>
    public int Layer { get; set; }
}
