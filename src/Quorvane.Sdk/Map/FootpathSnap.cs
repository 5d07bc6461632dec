namespace Quorvane.Sdk.Map;

/// <summary>
/// The point of the network nearest to a position: on edge <see cref="Edge"/> at
/// <see cref="Fraction"/> (0 at its From node, 1 at its To node); <see cref="Distance"/> is the
/// ground distance from the position to <see cref="Point"/>.
/// </summary>
public readonly record struct FootpathSnap(int Edge, double Fraction, LatLon Point, double Distance);
