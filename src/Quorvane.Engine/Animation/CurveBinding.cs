namespace Quorvane.Engine.Animation;

/// <summary>
/// A curve that drives one registered float property of an object under the animated one:
/// <see cref="Path"/> names the object by child names separated by '/' ("" is the animated object
/// itself), <see cref="Property"/> is a name registered with <see cref="AnimatedProperties"/>.
/// </summary>
public sealed record CurveBinding(string Path, string Property, ValueCurve Curve);
