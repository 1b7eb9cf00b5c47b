// The legacy particle emitter, re-created on the engine particle system: it owns the engine particle
// system on its scene object, turns that system's own emission and shape off, and emits every particle
// itself with the legacy rules for rate, energy (lifetime), size, velocity and rotation. Stream mode
// emits a rate a second; one-shot mode emits a burst when it starts emitting and again once the system
// has been found empty twice. The static Density (set at boot from the particles setting) scales what
// the emitter makes on its own.
//
// Relies on: the engine particle system (Build finds or adds it; every operation that needs it builds
// it when it is missing or destroyed), the engine's global random generator, the transform. The
// animator, renderer and world collider on the same scene object configure the same system through
// System. Runs at -10001, before the renderer (-10000) and the game's behaviours.
//
// Left out: nothing of the legacy emitter's settings; the legacy engine's exact random distributions
// are not reproduced (the ones used are stated where they are drawn).
using System.Numerics;
using Engine.Content;
using Engine.Graphics;
using Engine.Numerics;
using Engine.Objects;
using Engine.Particles;

/// <summary>A legacy particle emitter; the content supplies the concrete kind (<see cref="EllipsoidParticleEmitter"/>).</summary>
[RunOrder(-10001)]
public abstract class ParticleEmitter : Behaviour
{
    /// <summary>The most particles an emitter's engine particle system holds.</summary>
    const int MaxParticles = 2000;

    /// <summary>Multiplier on what emitters produce on their own each frame (stream rate and one-shot bursts): 1, 0.6 or 0.35.</summary>
    public static float Density = 1f;

    // One scratch buffer for copying particles out of and into every emitter's engine particle system.
    static ParticleRecord[] s_Buffer = new ParticleRecord[256];
    // What a read of no particles returns: an empty array holds nothing a caller could change, so one serves all.
    static readonly Particle[] s_NoParticles = new Particle[0];

    [Stored] protected bool m_Emit = true;
    [Stored] protected float m_MinSize = 0.1f;
    [Stored] protected float m_MaxSize = 0.1f;
    [Stored] protected float m_MinEnergy = 3f;
    [Stored] protected float m_MaxEnergy = 3f;
    [Stored] protected float m_MinEmission = 50f;
    [Stored] protected float m_MaxEmission = 50f;
    [Stored] protected Vector3 m_WorldVelocity;
    [Stored] protected Vector3 m_LocalVelocity;
    [Stored] protected Vector3 m_RndVelocity;
    [Stored] protected float m_EmitterVelocityScale = 0.05f;
    [Stored] protected Vector3 m_TangentVelocity;
    [Stored] protected float m_AngularVelocity;
    [Stored] protected float m_RndAngularVelocity;
    [Stored] protected bool m_RndRotation;
    [Stored] protected bool m_UseWorldSpace = true;
    [Stored] protected bool m_OneShot;

    [NonSerialized] ParticleSystem? m_System;
    [NonSerialized] float m_EmitAccumulator;
    [NonSerialized] Vector3 m_LastPosition;
    [NonSerialized] bool m_WasEmitting;
    [NonSerialized] bool m_WasEmpty;

    /// <summary>Whether the emitter emits on its own each frame.</summary>
    public bool emit { get => m_Emit; set => m_Emit = value; }
    /// <summary>Smallest start size, world units.</summary>
    public float minSize { get => m_MinSize; set => m_MinSize = value; }
    /// <summary>Largest start size.</summary>
    public float maxSize { get => m_MaxSize; set => m_MaxSize = value; }
    /// <summary>Shortest lifetime, seconds.</summary>
    public float minEnergy { get => m_MinEnergy; set { m_MinEnergy = value; ApplyMain(); } }
    /// <summary>Longest lifetime, seconds.</summary>
    public float maxEnergy { get => m_MaxEnergy; set { m_MaxEnergy = value; ApplyMain(); } }
    /// <summary>Smallest emission: particles a second in stream mode, a burst in one-shot mode.</summary>
    public float minEmission { get => m_MinEmission; set => m_MinEmission = value; }
    /// <summary>Largest emission.</summary>
    public float maxEmission { get => m_MaxEmission; set => m_MaxEmission = value; }
    /// <summary>Start velocity in world axes.</summary>
    public Vector3 worldVelocity { get => m_WorldVelocity; set => m_WorldVelocity = value; }
    /// <summary>Start velocity in the emitter's own axes.</summary>
    public Vector3 localVelocity { get => m_LocalVelocity; set => m_LocalVelocity = value; }
    /// <summary>Per-axis half range of a random velocity added to each particle.</summary>
    public Vector3 rndVelocity { get => m_RndVelocity; set => m_RndVelocity = value; }
    /// <summary>Whether particles live in the world (true) or move with the emitter.</summary>
    public bool useWorldSpace { get => m_UseWorldSpace; set { m_UseWorldSpace = value; ApplyMain(); } }

    /// <summary>Live particles of the engine particle system.</summary>
    public int particleCount => System.ParticleCount;

    /// <summary>The engine particle system this emitter drives (built when needed).</summary>
    public ParticleSystem System
    {
        get
        {
            if (m_System == null)
                Build();
            return m_System!;
        }
    }

    /// <summary>
    /// Read: a new array of the live particles (their start size and start colour), the caller's to keep
    /// and change; with none, an empty array. Write: replaces all live particles (null or empty removes
    /// them all).
    /// </summary>
    public Particle[] particles
    {
        get
        {
            var ps = System;
            var n = ps.ParticleCount;
            if (n == 0)
                return s_NoParticles;
            EnsureBuffer(n);
            n = ps.GetParticles(s_Buffer.AsSpan(0, n));
            var result = new Particle[n];
            for (var i = 0; i < n; i++)
            {
                ref readonly var r = ref s_Buffer[i];
                result[i] = new Particle
                {
                    position = r.Position,
                    velocity = r.Velocity,
                    energy = r.RemainingLifetime,
                    startEnergy = r.StartLifetime,
                    size = r.StartSize,
                    rotation = r.Rotation,
                    angularVelocity = r.AngularVelocity,
                    color = new Color(r.StartColor.R / 255f, r.StartColor.G / 255f, r.StartColor.B / 255f, r.StartColor.A / 255f),
                };
            }
            return result;
        }
        set
        {
            var ps = System;
            var n = value?.Length ?? 0;
            EnsureBuffer(n);
            for (var i = 0; i < n; i++)
            {
                var p = value![i];
                var c = p.color;
                s_Buffer[i] = new ParticleRecord
                {
                    Position = p.position,
                    Velocity = p.velocity,
                    RemainingLifetime = p.energy,
                    StartLifetime = p.startEnergy,
                    StartSize = p.size,
                    Rotation = p.rotation,
                    AngularVelocity = p.angularVelocity,
                    StartColor = new Color32(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)),
                };
            }
            ps.SetParticles(s_Buffer.AsSpan(0, n));
        }
    }

    /// <summary>Emits one emission amount (between the two emission settings, rounded) at once; the density does not apply.</summary>
    public void Emit()
    {
        var k = Capped(MathF.Round(Rng.Range(m_MinEmission, m_MaxEmission), MidpointRounding.ToEven));
        for (var i = 0; i < k; i++)
            EmitOne();
    }

    /// <summary>Emits exactly <paramref name="count"/> particles (none for 0 or less, at most the system's capacity); the density does not apply.</summary>
    public void Emit(int count)
    {
        count = Math.Min(count, MaxParticles);
        for (var i = 0; i < count; i++)
            EmitOne();
    }

    /// <summary>Removes every live particle.</summary>
    public void ClearParticles() => System.Clear(false);

    // --- engine hooks ---

    protected override void OnCreated()
    {
        if (m_System == null)
            Build();
        m_LastPosition = Transform.Position;
    }

    protected override void OnEnabled() => m_LastPosition = Transform.Position;

    protected override void OnFrame()
    {
        var dt = Engine.Clock.Time.DeltaTime;
        var p = Transform.Position;
        var v = dt > 0 ? (p - m_LastPosition) / dt : Vector3.Zero;
        m_LastPosition = p;
        if (!m_Emit || !IsActiveAndEnabled)
        {
            m_WasEmitting = false;
            return;
        }
        if (m_OneShot)
        {
            var n = System.ParticleCount;
            var emptyTwice = n == 0 && m_WasEmpty;
            m_WasEmpty = n == 0;
            if (!m_WasEmitting || emptyTwice)
            {
                m_WasEmpty = false;
                var r = Rng.Range(m_MinEmission, m_MaxEmission);
                if (r > 0)
                {
                    var k = Math.Max(1, Capped(MathF.Round(r * Density, MidpointRounding.ToEven)));
                    for (var i = 0; i < k; i++)
                        EmitOne(v);
                }
            }
        }
        else
        {
            var r = Rng.Range(m_MinEmission, m_MaxEmission);
            m_EmitAccumulator += dt * (r * Density);
            var k = (int)m_EmitAccumulator;
            m_EmitAccumulator -= k;
            if (k > MaxParticles)
            {
                k = MaxParticles;
                m_EmitAccumulator = 0;
            }
            for (var i = 0; i < k; i++)
                EmitOne(v);
        }
        m_WasEmitting = true;
    }

    // --- internals ---

    /// <summary>A start position and an outward normal, both in the emitter's own space.</summary>
    protected abstract void SamplePosition(out Vector3 localPosition, out Vector3 localNormal);

    void Build()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps == null)
            ps = SceneObject.AddComponent<ParticleSystem>();
        m_System = ps;
        ps.Stop(true, ParticleStopMode.StopEmittingAndClear);
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ApplyMain();
        ps.Play();
    }

    void ApplyMain()
    {
        if (m_System == null)
            return;
        var main = m_System.Main;
        main.Loop = true;
        main.PlayOnStart = true;
        main.StartSpeed = 0f;
        main.StartLifetime = new MinMaxCurve(m_MinEnergy, MathF.Max(m_MinEnergy, m_MaxEnergy));
        main.SimulationSpace = m_UseWorldSpace ? SimulationSpace.World : SimulationSpace.Local;
        main.ScalingMode = m_UseWorldSpace ? ScalingMode.Shape : ScalingMode.Hierarchy;
        main.MaxParticles = MaxParticles;
    }

    // NOTE: what one call or one frame emits is capped at the system's capacity: more would fall off a
    // full store anyway, and a stored rate or count of billions (a broken or hostile bundle) would
    // otherwise hold the frame for minutes. A stream past the capacity owes nothing more.
    static int Capped(float count) => count >= MaxParticles ? MaxParticles : count > 0 ? (int)count : 0;

    void EmitOne() => EmitOne(Vector3.Zero);

    void EmitOne(Vector3 emitterVelocity)
    {
        SamplePosition(out var lp, out var ln);
        var vl = m_LocalVelocity + TangentVelocity(ln);
        var rx = Rng.Range(-m_RndVelocity.X, m_RndVelocity.X);
        var ry = Rng.Range(-m_RndVelocity.Y, m_RndVelocity.Y);
        var rz = Rng.Range(-m_RndVelocity.Z, m_RndVelocity.Z);
        var rv = new Vector3(rx, ry, rz);
        var tr = Transform;
        Vector3 position, velocity;
        if (m_UseWorldSpace)
        {
            position = Vector3.Transform(lp, tr.LocalToWorld);
            velocity = emitterVelocity * m_EmitterVelocityScale + rv + m_WorldVelocity + Vector3.Transform(vl, tr.Rotation);
        }
        else
        {
            position = lp;
            velocity = rv + vl + Vector3.Transform(m_WorldVelocity, Quaternion.Inverse(tr.Rotation));
        }
        var e = new EmitParameters
        {
            Position = position,
            Velocity = velocity,
            StartSize = Rng.Range(m_MinSize, MathF.Max(m_MinSize, m_MaxSize)),
            StartLifetime = Rng.Range(m_MinEnergy, MathF.Max(m_MinEnergy, m_MaxEnergy)),
            Rotation = m_RndRotation ? Rng.Range(0f, 360f) : 0f,
            AngularVelocity = m_AngularVelocity + Rng.Range(-m_RndAngularVelocity, m_RndAngularVelocity),
            ApplyShapeToPosition = false,
        };
        System.Emit(e, 1);
    }

    // The tangent velocity (tangent, bitangent, normal components) as a vector at the emission point.
    Vector3 TangentVelocity(Vector3 normal)
    {
        if (m_TangentVelocity.LengthSquared() < 1e-10f)
            return Vector3.Zero;
        var n = normal.LengthSquared() < 1e-10f ? Vector3.UnitZ : normal;
        var t = Vector3.Cross(n, new Vector3(0f, 1f, 0f));
        if (t.LengthSquared() < 1e-6f)
            t = Vector3.Cross(n, Vector3.UnitX);
        var len = t.Length();
        t = len > 1e-5f ? t / len : Vector3.Zero;
        var b = Vector3.Cross(n, t);
        return t * m_TangentVelocity.X + b * m_TangentVelocity.Y + n * m_TangentVelocity.Z;
    }

    /// <summary>Makes the shared buffer hold at least <paramref name="n"/> records: the next power of two, old contents dropped.</summary>
    static void EnsureBuffer(int n)
    {
        if (s_Buffer.Length >= n)
            return;
        s_Buffer = new ParticleRecord[(int)BitOperations.RoundUpToPowerOf2((uint)n)];
    }

    /// <summary>The shared buffer's length (for tests and benchmarks).</summary>
    internal static int BufferLength => s_Buffer.Length;

    static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
