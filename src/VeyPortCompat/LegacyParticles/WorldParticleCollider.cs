// The legacy world particle collider, re-created as the collision module of the emitter's engine
// particle system: particles hit the scene's colliders, bounce, lose lifetime at each hit, die below a
// speed, and optionally tell the objects they hit.
//
// Relies on: the ParticleEmitter on the same scene object (without one nothing happens; its energy
// settings turn the legacy seconds of lifetime lost per hit into a share of the start lifetime) and the
// engine particle system's collision module. The collider never switches the module off again.
using Engine.Content;
using Engine.Objects;
using Engine.Particles;

/// <summary>A legacy world particle collider.</summary>
[RequiresComponent(typeof(ParticleEmitter))]
public sealed class WorldParticleCollider : Behaviour
{
    /// <summary>The collision quality of every collider at its next configuration.</summary>
    public static CollisionQuality Quality = CollisionQuality.Medium;

    // Stored settings, filled from converted content.
#pragma warning disable CS0169, CS0649
    [Stored] float m_BounceFactor = 0.5f;
    [Stored] float m_CollisionEnergyLoss;
    [Stored] int m_CollidesWith = -1;
    [Stored] bool m_SendCollisionMessage;
    [Stored] float m_MinKillVelocity;
#pragma warning restore CS0169, CS0649

    /// <summary>Share of the velocity kept in the bounce.</summary>
    public float bounceFactor { get => m_BounceFactor; set { m_BounceFactor = value; Apply(); } }

    /// <summary>Seconds of lifetime a particle loses at each hit.</summary>
    public float collisionEnergyLoss { get => m_CollisionEnergyLoss; set { m_CollisionEnergyLoss = value; Apply(); } }

    protected override void OnStarted() => Apply();

    void Apply()
    {
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter == null)
            return;
        var c = emitter!.System.Collision;
        c.Enabled = true;
        c.Type = CollisionType.World;
        c.Mode = CollisionMode.Collision3D;
        c.Bounce = m_BounceFactor;
        c.Dampen = 0f;
        // The mean uses the two energies as stored, even when the minimum exceeds the maximum.
        var mean = MathF.Max(0.01f, (emitter.minEnergy + emitter.maxEnergy) / 2f);
        c.LifetimeLoss = Math.Clamp(m_CollisionEnergyLoss / mean, 0f, 1f);
        c.CollidesWith = m_CollidesWith;
        c.MinKillSpeed = m_MinKillVelocity;
        c.SendCollisionMessages = m_SendCollisionMessage;
        c.Quality = Quality;
    }
}
