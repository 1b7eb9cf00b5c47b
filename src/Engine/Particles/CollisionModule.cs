// Collisions of particles: with the scene's colliders (world) or with planes, bouncing, losing speed and
// lifetime, dying below a speed, and telling the objects they hit.
//
// Relies on: the physics layer's box colliders, Transform (planes). The simulation does the collision
// work; this module holds what it reads.
using Engine.Objects;

namespace Engine.Particles;

/// <summary>What particles collide with.</summary>
public enum CollisionType
{
    /// <summary>Planes given as transforms: through each one's position, facing along its up axis.</summary>
    Planes,
    /// <summary>The scene's colliders.</summary>
    World,
}

/// <summary>Whether collisions use three-dimensional or two-dimensional colliders.</summary>
public enum CollisionMode
{
    Collision3D,
    Collision2D,
}

/// <summary>How carefully world collisions are found.</summary>
public enum CollisionQuality
{
    /// <summary>Each particle's whole path of the step is swept against every collider, up to two hits a step.</summary>
    High,
    /// <summary>The path is swept against the colliders that meet the system's bounds, one hit a step.</summary>
    Medium,
    /// <summary>Only where the particle ends the step is tested, against the colliders that meet the bounds: fast particles may pass through thin colliders.</summary>
    Low,
}

/// <summary>The collision module of a particle system.</summary>
[Serializable]
public sealed class CollisionModule
{
    Transform?[] m_planes = System.Array.Empty<Transform?>();

    /// <summary>Whether particles collide.</summary>
    public bool Enabled { get; set; }

    /// <summary>What they collide with.</summary>
    public CollisionType Type { get; set; } = CollisionType.Planes;

    /// <summary>Three- or two-dimensional colliders (the box colliders serve both).</summary>
    public CollisionMode Mode { get; set; } = CollisionMode.Collision3D;

    /// <summary>Share of the speed into the surface kept, reversed, after a hit.</summary>
    public MinMaxCurve Bounce { get; set; } = 1f;

    /// <summary>Share of the whole speed lost at a hit, 0 to 1.</summary>
    public MinMaxCurve Dampen { get; set; } = 0f;

    /// <summary>Share of its start lifetime a particle loses at a hit, 0 to 1.</summary>
    public MinMaxCurve LifetimeLoss { get; set; } = 0f;

    /// <summary>Layers whose colliders are hit (bit per layer).</summary>
    public int CollidesWith { get; set; } = -1;

    /// <summary>A particle slower than this after a hit dies.</summary>
    public float MinKillSpeed { get; set; }

    /// <summary>A particle faster than this after a hit dies.</summary>
    public float MaxKillSpeed { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the objects hit are told (their behaviours that receive particle hits).</summary>
    public bool SendCollisionMessages { get; set; }

    /// <summary>How carefully world collisions are found.</summary>
    public CollisionQuality Quality { get; set; } = CollisionQuality.High;

    /// <summary>The particle's collision radius as a share of its size's half.</summary>
    public float RadiusScale { get; set; } = 1f;

    /// <summary>The planes (type Planes).</summary>
    public Transform?[] Planes
    {
        get => m_planes;
        set => m_planes = value is null ? System.Array.Empty<Transform?>() : (Transform?[])value.Clone();
    }
}
