// How a particle system makes particles by itself: a rate over time, a rate over the distance it moves,
// and bursts at chosen times of each cycle.
//
// Relies on: MinMaxCurve, Burst. The bursts are a list that the module owns; GetBurst and SetBurst copy
// one burst out and in by index, so a caller edits a burst and writes it back.
namespace Engine.Particles;

/// <summary>A burst: a number of particles emitted at once at a time of the cycle, possibly repeated.</summary>
[Serializable]
public struct Burst
{
    /// <summary>A burst of no particles at the cycle's start, once.</summary>
    public Burst() : this(0f, 0f) { }

    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/> seconds into the cycle, once.</summary>
    public Burst(float time, MinMaxCurve count)
    {
        Time = time;
        Count = count;
        CycleCount = 1;
        RepeatInterval = 0.01f;
        Probability = 1f;
    }

    /// <summary>Seconds into the cycle.</summary>
    public float Time { get; set; }
    /// <summary>How many particles: a constant, random between two constants, a curve over the cycle or two curves.</summary>
    public MinMaxCurve Count { get; set; }
    /// <summary>How many times the burst fires in a cycle; 0 fires until the cycle ends.</summary>
    public int CycleCount { get; set; }
    /// <summary>Seconds between repeats.</summary>
    public float RepeatInterval { get; set; }
    /// <summary>Chance that each firing emits, 0 to 1.</summary>
    public float Probability { get; set; }
}

/// <summary>The emission module of a particle system.</summary>
[Serializable]
public sealed class EmissionModule
{
    Burst[] m_bursts = System.Array.Empty<Burst>();

    /// <summary>Whether the system emits by itself.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles a second, evaluated over the cycle.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    /// <summary>Particles per unit the system moves, evaluated over the cycle.</summary>
    public MinMaxCurve RateOverDistance { get; set; } = 0f;

    /// <summary>The rate over time's scale: its constant, the upper of two constants (the lower follows), or the curves' multiplier.</summary>
    public float RateOverTimeMultiplier
    {
        get => GetScale(RateOverTime);
        set => RateOverTime = WithScale(RateOverTime, value);
    }

    /// <summary>The rate over distance's scale, as <see cref="RateOverTimeMultiplier"/>.</summary>
    public float RateOverDistanceMultiplier
    {
        get => GetScale(RateOverDistance);
        set => RateOverDistance = WithScale(RateOverDistance, value);
    }

    /// <summary>The bursts (a copy is stored).</summary>
    public Burst[] Bursts
    {
        get => m_bursts;
        set => m_bursts = value is null ? System.Array.Empty<Burst>() : (Burst[])value.Clone();
    }

    /// <summary>Number of bursts.</summary>
    public int BurstCount => m_bursts.Length;

    /// <summary>A copy of the burst at <paramref name="index"/>.</summary>
    public Burst GetBurst(int index)
    {
        if ((uint)index >= (uint)m_bursts.Length)
            throw new ArgumentOutOfRangeException(nameof(index), "there are " + m_bursts.Length + " bursts");
        return m_bursts[index];
    }

    /// <summary>Replaces the burst at <paramref name="index"/>.</summary>
    public void SetBurst(int index, Burst burst)
    {
        if ((uint)index >= (uint)m_bursts.Length)
            throw new ArgumentOutOfRangeException(nameof(index), "there are " + m_bursts.Length + " bursts");
        m_bursts[index] = burst;
    }

    internal static float GetScale(in MinMaxCurve c) => c.Mode switch
    {
        CurveMode.Constant => c.Constant,
        CurveMode.TwoConstants => c.ConstantMax,
        _ => c.Multiplier,
    };

    internal static MinMaxCurve WithScale(MinMaxCurve c, float value)
    {
        switch (c.Mode)
        {
            case CurveMode.Constant:
                c.Constant = value;
                break;
            case CurveMode.TwoConstants:
                // The lower bound keeps its share of the upper one.
                var ratio = c.ConstantMax != 0 ? c.ConstantMin / c.ConstantMax : 1f;
                c.ConstantMax = value;
                c.ConstantMin = value * ratio;
                break;
            default:
                c.Multiplier = value;
                break;
        }
        return c;
    }
}
