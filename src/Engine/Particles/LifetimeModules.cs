// The modules that change particles over their lives: colour, size, force, a velocity limit with drag,
// and spin. Each is off until switched on; the simulation reads them once a step.
//
// Relies on: MinMaxCurve, MinMaxGradient. Life time runs from 0 at birth to 1 at death.
namespace Engine.Particles;

/// <summary>Colour over lifetime: the particle's start colour times a colour over its life.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    /// <summary>Whether the module applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>The colour over the particle's life (multiplied into its start colour).</summary>
    public MinMaxGradient Color { get; set; } = Graphics.Color.White;
}

/// <summary>Size over lifetime: the particle's start size times a curve over its life.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    /// <summary>Whether the module applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>The size factor over the particle's life.</summary>
    public MinMaxCurve Size { get; set; } = new(1f, ParticleCurve.Linear(1f, 1f));

    /// <summary>The size curve's multiplier.</summary>
    public float SizeMultiplier
    {
        get => Size.Multiplier;
        set
        {
            var s = Size;
            s.Multiplier = value;
            Size = s;
        }
    }
}

/// <summary>Which axes a force or velocity is given in.</summary>
public enum ModuleSpace
{
    /// <summary>The system's own axes.</summary>
    Local,
    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>Force over lifetime: an acceleration on each axis.</summary>
[Serializable]
public sealed class ForceOverLifetimeModule
{
    /// <summary>Whether the module applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Acceleration along x, units a second squared.</summary>
    public MinMaxCurve X { get; set; } = 0f;
    /// <summary>Acceleration along y.</summary>
    public MinMaxCurve Y { get; set; } = 0f;
    /// <summary>Acceleration along z.</summary>
    public MinMaxCurve Z { get; set; } = 0f;

    /// <summary>The axes the force is given in.</summary>
    public ModuleSpace Space { get; set; } = ModuleSpace.Local;

    /// <summary>
    /// With a random form (two constants or two curves): true picks a new point between the bounds at
    /// every step, false keeps each particle's own point for its life.
    /// </summary>
    public bool Randomized { get; set; }
}

/// <summary>Velocity limit over lifetime: a speed cap and a drag.</summary>
[Serializable]
public sealed class LimitVelocityModule
{
    /// <summary>Whether the module applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>The speed cap, units a second (positive infinity: none).</summary>
    public MinMaxCurve Limit { get; set; } = float.PositiveInfinity;

    /// <summary>Share of the speed above the cap removed at each step, 0 to 1.</summary>
    public float Dampen { get; set; } = 1f;

    /// <summary>Drag coefficient, a second: the speed falls by the factor e^(-drag) each second.</summary>
    public MinMaxCurve Drag { get; set; } = 0f;

    /// <summary>Whether the drag grows with the particle's size (its area).</summary>
    public bool MultiplyDragByParticleSize { get; set; } = true;

    /// <summary>Whether the drag grows with the particle's speed (a quadratic drag).</summary>
    public bool MultiplyDragByParticleVelocity { get; set; } = true;
}

/// <summary>Rotation over lifetime: extra spin about the view axis.</summary>
[Serializable]
public sealed class RotationOverLifetimeModule
{
    /// <summary>Whether the module applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Spin, degrees a second.</summary>
    public MinMaxCurve Z { get; set; } = 45f;
}
