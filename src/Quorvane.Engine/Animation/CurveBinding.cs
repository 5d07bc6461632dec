namespace Quorvane.Engine.Animation;

/// <summary>
/// A curve that drives one float property of an object under the animated one:
/// <see cref="Path"/> names the object by child names separated by '/' ("" is the animated object
/// itself), <see cref="Property"/> is the property's key.
/// </summary>
public sealed record CurveBinding(string Path, AnimatedFloat Property, ValueCurve Curve);
