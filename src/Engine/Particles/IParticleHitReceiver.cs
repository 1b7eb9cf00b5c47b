namespace Engine.Particles;

/// <summary>
/// A behaviour that wants to know when particles hit its scene object's collider: a particle system whose
/// collision module sends collision messages calls it once a frame for each collider of this object that
/// its particles hit that frame.
/// </summary>
public interface IParticleHitReceiver
{
    /// <summary>Particles of <paramref name="system"/> hit this object this frame.</summary>
    void OnParticleHit(ParticleSystem system);
}
