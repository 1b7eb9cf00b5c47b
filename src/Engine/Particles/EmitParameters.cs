// Overrides for particles emitted by hand: each value that is set replaces what the system's main module
// and shape would give; whatever is not set comes from them.
//
// Relies on: nothing. Setting a property marks it as an override.
using System.Numerics;
using Engine.Graphics;

namespace Engine.Particles;

/// <summary>Overrides for <see cref="ParticleSystem.Emit(in EmitParameters, int)"/>.</summary>
public struct EmitParameters
{
    Vector3 m_position, m_velocity;
    float m_startSize, m_startLifetime, m_rotation, m_angularVelocity;
    Color32 m_startColor;
    uint m_seed;
    Overrides m_set;

    [Flags]
    enum Overrides
    {
        None = 0,
        Position = 1,
        Velocity = 2,
        StartSize = 4,
        StartLifetime = 8,
        Rotation = 16,
        AngularVelocity = 32,
        StartColor = 64,
        RandomSeed = 128,
        KeepShape = 256,
    }

    /// <summary>Start position, in the simulation space (added to the shape's point unless <see cref="ApplyShapeToPosition"/> is off).</summary>
    public Vector3 Position { readonly get => m_position; set { m_position = value; m_set |= Overrides.Position; } }
    /// <summary>Start velocity, in the simulation space (replaces the shape's direction times the start speed).</summary>
    public Vector3 Velocity { readonly get => m_velocity; set { m_velocity = value; m_set |= Overrides.Velocity; } }
    /// <summary>Start size.</summary>
    public float StartSize { readonly get => m_startSize; set { m_startSize = value; m_set |= Overrides.StartSize; } }
    /// <summary>Start lifetime, seconds.</summary>
    public float StartLifetime { readonly get => m_startLifetime; set { m_startLifetime = value; m_set |= Overrides.StartLifetime; } }
    /// <summary>Start rotation, degrees.</summary>
    public float Rotation { readonly get => m_rotation; set { m_rotation = value; m_set |= Overrides.Rotation; } }
    /// <summary>Spin, degrees a second.</summary>
    public float AngularVelocity { readonly get => m_angularVelocity; set { m_angularVelocity = value; m_set |= Overrides.AngularVelocity; } }
    /// <summary>Start colour.</summary>
    public Color32 StartColor { readonly get => m_startColor; set { m_startColor = value; m_set |= Overrides.StartColor; } }
    /// <summary>The particle's random seed.</summary>
    public uint RandomSeed { readonly get => m_seed; set { m_seed = value; m_set |= Overrides.RandomSeed; } }

    /// <summary>Whether a set position is still moved by the shape's point (on unless switched off).</summary>
    public bool ApplyShapeToPosition
    {
        readonly get => (m_set & Overrides.KeepShape) == 0;
        set => m_set = value ? m_set & ~Overrides.KeepShape : m_set | Overrides.KeepShape;
    }

    public readonly bool HasPosition => (m_set & Overrides.Position) != 0;
    public readonly bool HasVelocity => (m_set & Overrides.Velocity) != 0;
    public readonly bool HasStartSize => (m_set & Overrides.StartSize) != 0;
    public readonly bool HasStartLifetime => (m_set & Overrides.StartLifetime) != 0;
    public readonly bool HasRotation => (m_set & Overrides.Rotation) != 0;
    public readonly bool HasAngularVelocity => (m_set & Overrides.AngularVelocity) != 0;
    public readonly bool HasStartColor => (m_set & Overrides.StartColor) != 0;
    public readonly bool HasRandomSeed => (m_set & Overrides.RandomSeed) != 0;
}
