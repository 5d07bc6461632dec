/*
 * Sorts its keyframes by time at construction, then samples them by finding the segment around the
 * requested time and blending its two end values.
 */
namespace Quorvane.Engine.Animation;

/// <summary>A float over time from keyframes; before the first key and after the last it holds.</summary>
public sealed class ValueCurve
{
    private readonly CurveKey[] _keys;

    public ValueCurve(bool smooth, params CurveKey[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one keyframe", nameof(keys));
        }

        // The sort makes a copy, so later changes to the caller's array have no effect. It is
        // stable: keys with equal times keep their given order and form a step.
        _keys = [.. keys.OrderBy(k => k.Time)];
        Smooth = smooth;
    }

    public bool Smooth { get; }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>
    /// Time of the last key, not the span between keys: keys at 2 and 5 give 5.
    /// </summary>
    public float Length => _keys[^1].Time;

    public static ValueCurve Linear(float t0, float v0, float t1, float v1) => new(false, new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static ValueCurve EaseInOut(float t0, float v0, float t1, float v1) => new(true, new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static ValueCurve Constant(float value) => new(false, new CurveKey(0, value));

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        if (t >= _keys[^1].Time)
        {
            return _keys[^1].Value;
        }

        for (var i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (t > b.Time)
            {
                continue;
            }

            var a = _keys[i - 1];
            var span = b.Time - a.Time;
            var u = span <= 0 ? 1f : (t - a.Time) / span;
            if (Smooth)
            {
                // Flattens the slope at both keys: EaseInOut(0, 0, 2, 10) at 0.5 turns u from 0.25
                // into 0.15625 and returns 1.5625.
                u = u * u * (3f - (2f * u));
            }

            return a.Value + ((b.Value - a.Value) * u);
        }

        return _keys[^1].Value;
    }
}
