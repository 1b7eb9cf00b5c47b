// The engine particle system: a component that emits, simulates and holds particles, configured by its
// modules (main, emission, shape, colour, size, force, velocity limit, rotation, collision and texture
// sheet) and drawn by the particle renderer on the same scene object.
//
// Relies on: ParticleSimulation (which steps every playing system once a frame, after the late
// per-frame behaviours), ParticleStore (the particles, in columns), Rng. The modules are stored with the
// component in content. The modules that start switched off (colour, size, force, velocity limit,
// rotation, collision, texture sheet) are made when first asked for: until then they are off with
// their default settings, and the simulation and the renderer read an unmade one as off. Play, Stop and Clear reach the systems on child objects too unless told not to.
// Emitting by hand (Emit) works whether or not the system plays; a stopped system still moves the
// particles it has until they die, a paused one (simulation speed 0) freezes them.
//
// Left out: sub-emitters, noise, trails, lights, inherit-velocity and external-force modules, prewarm,
// start delay.
using System.Numerics;
using Engine.Graphics;
using Engine.Numerics;
using Engine.Objects;

namespace Engine.Particles;

/// <summary>What <see cref="ParticleSystem.Stop"/> does to the live particles.</summary>
public enum ParticleStopMode
{
    /// <summary>Stop emitting; the live particles play out.</summary>
    StopEmitting,
    /// <summary>Stop emitting and remove the live particles.</summary>
    StopEmittingAndClear,
}

/// <summary>The modules of a particle system that start switched off (<see cref="ParticleSystem.DisableModules"/>).</summary>
[Flags]
public enum ParticleModules
{
    None = 0,
    ColorOverLifetime = 1,
    SizeOverLifetime = 2,
    ForceOverLifetime = 4,
    LimitVelocity = 8,
    RotationOverLifetime = 16,
    Collision = 32,
    TextureSheetAnimation = 64,
}

/// <summary>A particle system on a scene object.</summary>
public sealed class ParticleSystem : Behaviour
{
    // Salts of the particle's fixed random choices, one per module value that has a random form.
    internal const uint SaltColor = 1, SaltSize = 2, SaltForceX = 3, SaltForceY = 4, SaltForceZ = 5,
        SaltDrag = 6, SaltLimit = 7, SaltSpin = 8, SaltFrame = 9, SaltStartFrame = 10, SaltBounce = 11,
        SaltDampen = 12, SaltLoss = 13;

    MainModule m_main = new();
    EmissionModule m_emission = new();
    ShapeModule m_shape = new();
    // Made when first asked for (null: off, with the default settings).
    internal ColorOverLifetimeModule? m_color;
    internal SizeOverLifetimeModule? m_size;
    internal ForceOverLifetimeModule? m_force;
    internal LimitVelocityModule? m_limit;
    internal RotationOverLifetimeModule? m_rotation;
    internal CollisionModule? m_collision;
    internal TextureSheetAnimationModule? m_sheet;

    [NonSerialized] internal ParticleStore m_store = new();
    [NonSerialized] internal bool m_playing;
    [NonSerialized] internal bool m_emitting;
    [NonSerialized] internal float m_time;             // seconds into the current cycle
    [NonSerialized] internal float m_rateOwed;         // fractional particles owed by the rate over time
    [NonSerialized] internal float m_distanceOwed;     // fractional particles owed by the rate over distance
    [NonSerialized] internal Vector3 m_lastPosition;
    [NonSerialized] internal int[] m_burstFired = System.Array.Empty<int>();
    [NonSerialized] internal Vector3 m_boundsMin, m_boundsMax;   // world space, from the last step
    [NonSerialized] internal ColorTable? m_colorTable;              // colour over lifetime, when it has no random form
    [NonSerialized] internal CurveTable? m_sizeTable;               // size over lifetime, likewise

    /// <summary>The main module.</summary>
    public MainModule Main { get => m_main; set => m_main = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The emission module.</summary>
    public EmissionModule Emission { get => m_emission; set => m_emission = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The shape module.</summary>
    public ShapeModule Shape { get => m_shape; set => m_shape = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The colour-over-lifetime module.</summary>
    public ColorOverLifetimeModule ColorOverLifetime { get => m_color ??= new(); set => m_color = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The size-over-lifetime module.</summary>
    public SizeOverLifetimeModule SizeOverLifetime { get => m_size ??= new(); set => m_size = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The force-over-lifetime module.</summary>
    public ForceOverLifetimeModule ForceOverLifetime { get => m_force ??= new(); set => m_force = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The velocity-limit module (speed cap and drag).</summary>
    public LimitVelocityModule LimitVelocity { get => m_limit ??= new(); set => m_limit = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The rotation-over-lifetime module.</summary>
    public RotationOverLifetimeModule RotationOverLifetime { get => m_rotation ??= new(); set => m_rotation = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The collision module.</summary>
    public CollisionModule Collision { get => m_collision ??= new(); set => m_collision = value ?? throw new ArgumentNullException(nameof(value)); }
    /// <summary>The texture-sheet animation module.</summary>
    public TextureSheetAnimationModule TextureSheetAnimation { get => m_sheet ??= new(); set => m_sheet = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>
    /// Switches the named modules off. A module never asked for is off already and stays unmade, so
    /// switching off what a system doesn't use costs nothing.
    /// </summary>
    public void DisableModules(ParticleModules modules)
    {
        if ((modules & ParticleModules.ColorOverLifetime) != 0 && m_color is not null) m_color.Enabled = false;
        if ((modules & ParticleModules.SizeOverLifetime) != 0 && m_size is not null) m_size.Enabled = false;
        if ((modules & ParticleModules.ForceOverLifetime) != 0 && m_force is not null) m_force.Enabled = false;
        if ((modules & ParticleModules.LimitVelocity) != 0 && m_limit is not null) m_limit.Enabled = false;
        if ((modules & ParticleModules.RotationOverLifetime) != 0 && m_rotation is not null) m_rotation.Enabled = false;
        if ((modules & ParticleModules.Collision) != 0 && m_collision is not null) m_collision.Enabled = false;
        if ((modules & ParticleModules.TextureSheetAnimation) != 0 && m_sheet is not null) m_sheet.Enabled = false;
    }

    /// <summary>Live particles.</summary>
    public int ParticleCount => m_store.Count;

    /// <summary>Whether the system plays (emits by itself while emitting, and simulates).</summary>
    public bool IsPlaying => m_playing;

    /// <summary>Whether the system is playing and its cycle still emits.</summary>
    public bool IsEmitting => m_playing && m_emitting;

    /// <summary>Whether the system has stopped and its particles are gone.</summary>
    public bool IsStopped => !m_playing && m_store.Count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_time;

    /// <summary>The particle renderer on the same scene object, or null.</summary>
    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    /// <summary>The box in the world that holds the live particles (at the last step), or an empty box at the origin.</summary>
    public Bounds WorldBounds => m_store.Count == 0
        ? new Bounds(Transform.Position, Vector3.Zero)
        : Bounds.FromMinMax(m_boundsMin, m_boundsMax);

    /// <summary>Starts playing from the beginning of a cycle (or resumes emitting), here and in child systems.</summary>
    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static s => s.PlayOne());
    }

    /// <summary>Stops emitting, here and in child systems; <paramref name="mode"/> says whether the live particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleStopMode mode = ParticleStopMode.StopEmitting)
    {
        if (mode == ParticleStopMode.StopEmittingAndClear)
            ForSelfAndChildren(withChildren, static s => s.StopOne(true));
        else
            ForSelfAndChildren(withChildren, static s => s.StopOne(false));
    }

    /// <summary>Removes every live particle, here and in child systems.</summary>
    public void Clear(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static s => s.m_store.Clear());
    }

    /// <summary>Emits <paramref name="count"/> particles now, as the modules make them.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
            EmitOne(default, Transform.LocalToWorld);
    }

    /// <summary>Emits <paramref name="count"/> particles now with the overrides in <paramref name="parameters"/>.</summary>
    public void Emit(in EmitParameters parameters, int count)
    {
        var m = Transform.LocalToWorld;
        for (var i = 0; i < count; i++)
            EmitOne(parameters, m);
    }

    /// <summary>Copies up to <paramref name="into"/>'s length of live particles into it; returns how many.</summary>
    public int GetParticles(ParticleRecord[] into) => GetParticles(into.AsSpan());

    /// <summary>Copies up to <paramref name="into"/>'s length of live particles into it; returns how many.</summary>
    public int GetParticles(Span<ParticleRecord> into)
    {
        var s = m_store;
        var n = Math.Min(into.Length, s.Count);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref into[i];
            p.Position = s.Position[i];
            p.Velocity = s.Velocity[i];
            p.RemainingLifetime = s.Remaining[i];
            p.StartLifetime = s.Lifetime[i];
            p.StartSize = s.StartSize[i];
            p.Rotation = s.Rotation[i];
            p.AngularVelocity = s.Spin[i];
            p.StartColor = s.StartColor[i];
            p.RandomSeed = s.Seed[i];
            p.CurrentSize = s.Size[i];
            p.CurrentColor = s.Color[i];
        }
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> records (at most the maximum particle count); a particle with no life left is dropped.</summary>
    public void SetParticles(ReadOnlySpan<ParticleRecord> from)
    {
        var s = m_store;
        var n = Math.Min(from.Length, m_main.MaxParticles);
        s.Reserve(n);
        s.Count = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref from[i];
            if (!(p.RemainingLifetime > 0))
                continue;
            var k = s.Count++;
            s.Position[k] = p.Position;
            s.Velocity[k] = p.Velocity;
            s.Remaining[k] = p.RemainingLifetime;
            s.Lifetime[k] = p.StartLifetime > 0 ? p.StartLifetime : p.RemainingLifetime;
            s.InverseLifetime[k] = 1f / s.Lifetime[k];
            s.StartSize[k] = p.StartSize;
            s.Rotation[k] = p.Rotation;
            s.Spin[k] = p.AngularVelocity;
            s.StartColor[k] = p.StartColor;
            s.Seed[k] = p.RandomSeed;
            s.Size[k] = p.StartSize;
            s.Color[k] = p.StartColor;
            s.Frame[k] = 0;
        }
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> records of <paramref name="from"/>.</summary>
    public void SetParticles(ParticleRecord[] from, int count)
    {
        ArgumentNullException.ThrowIfNull(from);
        if ((uint)count > (uint)from.Length)
            throw new ArgumentOutOfRangeException(nameof(count), "the array holds " + from.Length + " records");
        SetParticles(from.AsSpan(0, count));
    }

    // --- lifecycle ---

    protected override void OnCreated()
    {
        if (GetComponent<ParticleSystemRenderer>() is null)
            SceneObject.AddComponent<ParticleSystemRenderer>();
        m_lastPosition = Transform.Position;
        if (m_main.PlayOnStart)
            PlayOne();
    }

    protected override void OnEnabled()
    {
        m_lastPosition = Transform.Position;
        ParticleSimulation.Add(this);
    }

    protected override void OnDisabled() => ParticleSimulation.Remove(this);

    internal override void CopiedFrom(Component source)
    {
        // A copy starts with no particles and a fresh cycle; the modules were copied as stored values.
        m_store = new ParticleStore();
        m_colorTable = null;
        m_sizeTable = null;
        m_burstFired = System.Array.Empty<int>();
        m_playing = false;
        m_emitting = false;
        m_time = 0;
        m_rateOwed = 0;
        m_distanceOwed = 0;
    }

    // --- internals ---

    void PlayOne()
    {
        if (!m_playing)
        {
            m_time = 0;
            m_rateOwed = 0;
            m_distanceOwed = 0;
            ResetBursts();
        }
        else if (!m_emitting)
        {
            // A stopped cycle that plays again starts over.
            m_time = 0;
            ResetBursts();
        }
        m_playing = true;
        m_emitting = true;
        m_lastPosition = Transform.Position;
    }

    void StopOne(bool clear)
    {
        m_emitting = false;
        if (clear)
        {
            m_store.Clear();
            m_playing = false;
        }
        // Without clearing, the system plays on until its last particle dies (ParticleSimulation).
    }

    internal void ResetBursts()
    {
        if (m_burstFired.Length != m_emission.BurstCount)
            m_burstFired = new int[m_emission.BurstCount];
        else
            Array.Clear(m_burstFired);
    }

    void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> act)
    {
        act(this);
        // An object with no children has no child systems: nothing to look for (or to allocate).
        if (!withChildren || Transform.ChildCount == 0)
            return;
        foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(child, this))
                act(child);
    }

    /// <summary>Makes one particle; returns false when the system is full.</summary>
    internal bool EmitOne(in EmitParameters e, in Matrix4x4 world)
    {
        var s = m_store;
        if (s.Count >= m_main.MaxParticles)
            return false;
        var main = m_main;
        var frac = m_time / main.Duration;
        m_shape.Sample(out var sp, out var dir);
        var local = main.SimulationSpace == SimulationSpace.Local;
        Vector3 position;
        Vector3 velocity;
        if (e.HasPosition)
        {
            position = e.Position;
            if (e.ApplyShapeToPosition)
                position += local ? sp : Vector3.TransformNormal(sp, world);
        }
        else
        {
            position = local ? ShapeScaled(sp) : Vector3.Transform(sp, world);
        }
        if (e.HasVelocity)
        {
            velocity = e.Velocity;
        }
        else
        {
            var speed = main.StartSpeed.Evaluate(frac, Rng.Value);
            velocity = (local ? dir : Vector3.Transform(dir, Transform.Rotation)) * speed;
        }
        var lifetime = e.HasStartLifetime ? e.StartLifetime : main.StartLifetime.Evaluate(frac, Rng.Value);
        if (!(lifetime > 0))
            return false;
        var size = e.HasStartSize ? e.StartSize : main.StartSize.Evaluate(frac, Rng.Value);
        var rotation = e.HasRotation ? e.Rotation : main.StartRotation.Evaluate(frac, Rng.Value);
        var color = e.HasStartColor ? e.StartColor : main.StartColor.Evaluate(frac, Rng.Value).ToColor32();
        var seed = e.HasRandomSeed ? e.RandomSeed : Rng.NextUInt();

        var k = s.Count;
        if (k == s.Capacity)
            s.Reserve(Math.Min(main.MaxParticles, Math.Max(16, k * 2)));
        s.Count = k + 1;
        s.Position[k] = position;
        s.Velocity[k] = velocity;
        s.Remaining[k] = lifetime;
        s.Lifetime[k] = lifetime;
        s.InverseLifetime[k] = 1f / lifetime;
        s.StartSize[k] = size;
        s.Rotation[k] = rotation;
        s.Spin[k] = e.HasAngularVelocity ? e.AngularVelocity : 0f;
        s.StartColor[k] = color;
        s.Seed[k] = seed;
        s.Size[k] = size;
        s.Color[k] = color;
        s.Frame[k] = 0;
        return true;
    }

    // In local space the shape's point is in the system's own units; the shape scaling mode moves it
    // by the transform's scale, which the other modes apply when drawing instead.
    Vector3 ShapeScaled(Vector3 p) => m_main.ScalingMode == ScalingMode.Shape ? p * Transform.LossyScale : p;
}
