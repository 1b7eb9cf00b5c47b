// One particle as it is copied out of a particle system and back in: a plain value, so a caller can
// read a system's particles into an array, change them and write them back.
//
// Relies on: Color32. The simulation itself keeps its particles in columns (ParticleStore); a record is
// only the exchange form.
using System.Numerics;
using Engine.Graphics;

namespace Engine.Particles;

/// <summary>A particle copied out of or into a particle system.</summary>
public struct ParticleRecord
{
    /// <summary>Position in the system's simulation space.</summary>
    public Vector3 Position;
    /// <summary>Velocity, units a second, same space.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds of life left.</summary>
    public float RemainingLifetime;
    /// <summary>Seconds of life it was born with.</summary>
    public float StartLifetime;
    /// <summary>Size it was born with, world units.</summary>
    public float StartSize;
    /// <summary>Rotation, degrees.</summary>
    public float Rotation;
    /// <summary>Spin, degrees a second.</summary>
    public float AngularVelocity;
    /// <summary>Colour it was born with.</summary>
    public Color32 StartColor;
    /// <summary>The particle's own random choices (between the bounds of the modules' random forms) follow from this.</summary>
    public uint RandomSeed;
    /// <summary>Size now, after size over lifetime (read only: ignored when written back).</summary>
    public float CurrentSize;
    /// <summary>Colour now, after colour over lifetime (read only: ignored when written back).</summary>
    public Color32 CurrentColor;
}
