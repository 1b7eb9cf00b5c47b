// The main settings of a particle system: how long a cycle lasts and whether it loops, what each new
// particle starts with, where particles live (world or the system's own space), how scale applies, how
// many may live at once and how fast the simulation runs.
//
// Relies on: MinMaxCurve, MinMaxGradient. Start values are read at each emission; the start curves are
// evaluated at the point of the cycle the emission happens at.
namespace Engine.Particles;

/// <summary>Where a particle system's particles live.</summary>
public enum SimulationSpace
{
    /// <summary>In the system's own space: they move with it.</summary>
    Local,
    /// <summary>In the world: they stay behind when the system moves.</summary>
    World,
}

/// <summary>How the scale of a particle system's transform applies to its particles.</summary>
public enum ScalingMode
{
    /// <summary>The whole hierarchy's scale applies to the particles.</summary>
    Hierarchy,
    /// <summary>Only the system's own scale applies.</summary>
    Local,
    /// <summary>Scale moves only where particles start, never their size or motion.</summary>
    Shape,
}

/// <summary>The main module of a particle system.</summary>
[Serializable]
public sealed class MainModule
{
    int m_maxParticles = 1000;
    float m_duration = 5f;

    /// <summary>Length of one cycle of emission, seconds (at least 0.05).</summary>
    public float Duration
    {
        get => m_duration;
        set => m_duration = MathF.Max(0.05f, value);
    }

    /// <summary>Whether emission starts another cycle when one ends.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Whether the system plays by itself when its scene object comes up.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Seconds of lifetime of a new particle.</summary>
    public MinMaxCurve StartLifetime { get; set; } = 5f;

    /// <summary>Speed of a new particle along its shape's direction, units a second.</summary>
    public MinMaxCurve StartSpeed { get; set; } = 5f;

    /// <summary>Size of a new particle, world units.</summary>
    public MinMaxCurve StartSize { get; set; } = 1f;

    /// <summary>Rotation of a new particle, degrees.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;

    /// <summary>Colour of a new particle.</summary>
    public MinMaxGradient StartColor { get; set; } = Graphics.Color.White;

    /// <summary>Share of the physics gravity that pulls the particles.</summary>
    public MinMaxCurve GravityModifier { get; set; } = 0f;

    /// <summary>Where the particles live.</summary>
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>How the transform's scale applies.</summary>
    public ScalingMode ScalingMode { get; set; } = ScalingMode.Local;

    /// <summary>The most particles alive at once (emissions beyond it are dropped), 0 to 1,000,000.</summary>
    public int MaxParticles
    {
        get => m_maxParticles;
        set => m_maxParticles = Math.Clamp(value, 0, 1_000_000);
    }

    /// <summary>Speed of the whole simulation: 1 runs with game time, 0 freezes the particles.</summary>
    public float SimulationSpeed { get; set; } = 1f;
}
