// The one concrete legacy emitter: each particle starts inside an ellipsoid around the emitter, at a
// radius drawn uniformly between the inner fraction kept free and the surface (so points cluster
// towards the centre), with the sampling direction as its outward normal.
//
// Relies on: ParticleEmitter, the engine's global random generator.
using System.Numerics;
using Engine.Content;
using Engine.Numerics;

/// <summary>A legacy emitter that starts particles inside an ellipsoid.</summary>
public class EllipsoidParticleEmitter : ParticleEmitter
{
    // Stored settings, filled from converted content.
#pragma warning disable CS0169, CS0649
    [Stored] Vector3 m_Ellipsoid = Vector3.One;
    [Stored] float m_MinEmitterRange;
#pragma warning restore CS0169, CS0649

    /// <summary>Full extent (diameter) of the ellipsoid along the emitter's own axes.</summary>
    public Vector3 ellipsoid { get => m_Ellipsoid; set => m_Ellipsoid = value; }

    /// <summary>Inner fraction of the ellipsoid kept free of emission points, 0 to 1.</summary>
    public float minEmitterRange { get => m_MinEmitterRange; set => m_MinEmitterRange = value; }

    protected override void SamplePosition(out Vector3 localPosition, out Vector3 localNormal)
    {
        var d = Rng.OnUnitSphere;
        // Below 0 (or not a number) counts as 0; above 1 as 1.
        var lo = m_MinEmitterRange >= 0 ? MathF.Min(m_MinEmitterRange, 1f) : 0f;
        var s = Rng.Range(lo, 1f);
        localPosition = new Vector3(d.X * s * m_Ellipsoid.X * 0.5f, d.Y * s * m_Ellipsoid.Y * 0.5f, d.Z * s * m_Ellipsoid.Z * 0.5f);
        localNormal = d;
    }
}
