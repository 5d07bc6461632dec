namespace Quorvane.Engine.Animation;

/// <summary>A value at a time; between keys the curve eases (smooth) or runs straight (linear).</summary>
public readonly record struct CurveKey(float Time, float Value);
