// A value that a particle module reads: a constant, a random choice between two constants, a curve over
// the particle's life, or a random choice between two curves; curves are scaled by a multiplier.
//
// Relies on: ParticleCurve. The random choice belongs to the particle (a fixed value in [0, 1] it carries),
// so a particle keeps its own point between the two bounds for its whole life.
namespace Engine.Particles;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum CurveMode
{
    /// <summary>One constant.</summary>
    Constant,
    /// <summary>A curve over the particle's life, times the multiplier.</summary>
    Curve,
    /// <summary>Random between two curves, times the multiplier.</summary>
    TwoCurves,
    /// <summary>Random between two constants.</summary>
    TwoConstants,
}

/// <summary>A module value: constant, random between two constants, a curve, or random between two curves.</summary>
[Serializable]
public struct MinMaxCurve
{
    /// <summary>The constant 0 (curves, once given, with a multiplier of 1).</summary>
    public MinMaxCurve() => Multiplier = 1f;

    /// <summary>A constant.</summary>
    public MinMaxCurve(float constant)
    {
        Mode = CurveMode.Constant;
        Constant = constant;
        Multiplier = 1f;
    }

    /// <summary>Random between two constants.</summary>
    public MinMaxCurve(float min, float max)
    {
        Mode = CurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        Multiplier = 1f;
    }

    /// <summary>A curve with a multiplier.</summary>
    public MinMaxCurve(float multiplier, ParticleCurve curve)
    {
        Mode = CurveMode.Curve;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        CurveMax = curve;
        Multiplier = multiplier;
    }

    /// <summary>Random between two curves, with a multiplier.</summary>
    public MinMaxCurve(float multiplier, ParticleCurve min, ParticleCurve max)
    {
        Mode = CurveMode.TwoCurves;
        CurveMin = min ?? throw new ArgumentNullException(nameof(min));
        CurveMax = max ?? throw new ArgumentNullException(nameof(max));
        Multiplier = multiplier;
    }

    /// <summary>Which of the forms is in use.</summary>
    public CurveMode Mode { get; set; }
    /// <summary>The constant (mode Constant).</summary>
    public float Constant { get; set; }
    /// <summary>The lower constant (mode TwoConstants).</summary>
    public float ConstantMin { get; set; }
    /// <summary>The upper constant (mode TwoConstants).</summary>
    public float ConstantMax { get; set; }
    /// <summary>The curve (mode Curve).</summary>
    public ParticleCurve? Curve { get; set; }
    /// <summary>The lower curve (mode TwoCurves).</summary>
    public ParticleCurve? CurveMin { get; set; }
    /// <summary>The upper curve (mode TwoCurves).</summary>
    public ParticleCurve? CurveMax { get; set; }
    /// <summary>Scales the curves (modes Curve and TwoCurves).</summary>
    public float Multiplier { get; set; }

    /// <summary>The value at life time <paramref name="t"/> (0 to 1) for a particle's random choice <paramref name="random"/> (0 to 1).</summary>
    public readonly float Evaluate(float t, float random) => Mode switch
    {
        CurveMode.Constant => Constant,
        CurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        CurveMode.Curve => (Curve?.Evaluate(t) ?? 1f) * Multiplier,
        _ => Lerp(CurveMin?.Evaluate(t) ?? 0f, CurveMax?.Evaluate(t) ?? 0f, random) * Multiplier,
    };

    /// <summary>The smallest and largest value the curve can give (for bounds and thinning).</summary>
    public readonly (float Min, float Max) Range => Mode switch
    {
        CurveMode.Constant => (Constant, Constant),
        CurveMode.TwoConstants => (MathF.Min(ConstantMin, ConstantMax), MathF.Max(ConstantMin, ConstantMax)),
        CurveMode.Curve => KeyRange(Curve, Curve, Multiplier),
        _ => KeyRange(CurveMin, CurveMax, Multiplier),
    };

    /// <summary>A constant.</summary>
    public static implicit operator MinMaxCurve(float constant) => new(constant);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static (float, float) KeyRange(ParticleCurve? a, ParticleCurve? b, float m)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        Widen(a, m, ref lo, ref hi);
        Widen(b, m, ref lo, ref hi);
        return lo > hi ? (0, 0) : (lo, hi);
    }

    static void Widen(ParticleCurve? c, float m, ref float lo, ref float hi)
    {
        if (c is null)
            return;
        foreach (var k in c.KeyArray)
        {
            lo = MathF.Min(lo, k.Y * m);
            hi = MathF.Max(hi, k.Y * m);
        }
    }
}
