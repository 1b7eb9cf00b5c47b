// A curve over a particle's life: keys of (time, value), straight lines between them, flat beyond the
// first and last key. Times run from 0 (birth) to 1 (death).
//
// Relies on: nothing. Stored in content as its key list. Evaluation walks the keys (a life curve has a
// handful) and never allocates. Left out: tangents and eased segments.
using System.Numerics;

namespace Engine.Particles;

/// <summary>A piecewise-linear curve over normalised time.</summary>
[Serializable]
public sealed class ParticleCurve
{
    Vector2[] m_keys = { new(0, 1), new(1, 1) };

    /// <summary>A curve of a constant 1.</summary>
    public ParticleCurve() { }

    /// <summary>A curve through the given keys (x: time, y: value), sorted by time.</summary>
    public ParticleCurve(params Vector2[] keys) => Keys = keys;

    /// <summary>A copy of the keys, x the time and y the value, in time order; at least one. Set them to change them.</summary>
    public Vector2[] Keys
    {
        get => (Vector2[])m_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0)
                throw new ArgumentException("a curve needs at least one key", nameof(value));
            var copy = (Vector2[])value.Clone();
            Array.Sort(copy, static (a, b) => a.X.CompareTo(b.X));
            m_keys = copy;
        }
    }

    // The keys in force: a new array whenever they change (tables made from them compare this reference).
    internal Vector2[] KeyArray => m_keys;

    /// <summary>A straight line from <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleCurve Linear(float start, float end) => new(new Vector2(0, start), new Vector2(1, end));

    /// <summary>The value at time <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        var k = m_keys;
        if (t <= k[0].X)
            return k[0].Y;
        for (var i = 1; i < k.Length; i++)
        {
            var b = k[i];
            if (t <= b.X)
            {
                var a = k[i - 1];
                var span = b.X - a.X;
                return span <= 0 ? b.Y : a.Y + (b.Y - a.Y) * ((t - a.X) / span);
            }
        }
        return k[^1].Y;
    }
}
