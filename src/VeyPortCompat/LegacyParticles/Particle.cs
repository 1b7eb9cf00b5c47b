// The legacy particle record that converted game code reads and writes through an emitter's particles.
//
// Relies on: Color. A plain value with the legacy engine's property names; it has no behaviour.
using System.Numerics;
using Engine.Graphics;

/// <summary>A legacy particle: copied out of and into an emitter's engine particle system.</summary>
public struct Particle
{
    /// <summary>Position, in the space of the emitter's simulation (world or the emitter's own).</summary>
    public Vector3 position { get; set; }

    /// <summary>Velocity, units a second, same space.</summary>
    public Vector3 velocity { get; set; }

    /// <summary>Remaining lifetime, seconds.</summary>
    public float energy { get; set; }

    /// <summary>Lifetime at emission, seconds.</summary>
    public float startEnergy { get; set; }

    /// <summary>Size (the particle's start size).</summary>
    public float size { get; set; }

    /// <summary>Rotation, degrees.</summary>
    public float rotation { get; set; }

    /// <summary>Spin, degrees a second.</summary>
    public float angularVelocity { get; set; }

    /// <summary>Colour (the particle's start colour).</summary>
    public Color color { get; set; }
}
