// Where a particle system's new particles start and which way they fly: a sphere, a half sphere, a cone,
// a box, a circle or an edge, in the system's own space. With the module off, particles start at the
// system's origin and fly along its z axis.
//
// Relies on: Rng. Left out: mesh shapes, arcs, emission from a shell's edge only.
using System.Numerics;
using Engine.Numerics;

namespace Engine.Particles;

/// <summary>The shape new particles start in.</summary>
public enum ShapeKind
{
    Sphere,
    Hemisphere,
    Cone,
    Box,
    Circle,
    Edge,
}

/// <summary>The shape module of a particle system.</summary>
[Serializable]
public sealed class ShapeModule
{
    /// <summary>Whether the shape applies.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The shape.</summary>
    public ShapeKind Kind { get; set; } = ShapeKind.Sphere;

    /// <summary>Radius of the sphere, half sphere, cone base and circle; half length of the edge.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>Share of the radius, from the outside in, that particles start in: 0 on the surface only, 1 the whole volume.</summary>
    public float RadiusThickness { get; set; } = 1f;

    /// <summary>Opening angle of the cone, degrees (0 to 90).</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Full size of the box.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Offset of the shape from the system's origin.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Share of a random direction mixed into the shape's direction, 0 to 1.</summary>
    public float RandomDirectionAmount { get; set; }

    /// <summary>Picks a start point and direction (unit length) in the system's space.</summary>
    internal void Sample(out Vector3 position, out Vector3 direction)
    {
        if (!Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        var inner = 1f - Math.Clamp(RadiusThickness, 0f, 1f);
        switch (Kind)
        {
            case ShapeKind.Hemisphere:
            case ShapeKind.Sphere:
            {
                var d = Rng.OnUnitSphere;
                if (Kind == ShapeKind.Hemisphere && d.Z < 0)
                    d.Z = -d.Z;
                var r = Radius * MathF.Cbrt(Rng.Range(inner * inner * inner, 1f));
                position = d * r;
                direction = d;
                break;
            }
            case ShapeKind.Cone:
            {
                var c = Rng.InsideUnitCircle;
                var len = c.Length();
                var scaled = len > 0 ? c / len * (inner + (1 - inner) * len) : c;
                position = new Vector3(scaled * Radius, 0);
                // Directions fan out with the distance from the axis, up to the cone's angle at the rim.
                var tilt = Math.Clamp(Angle, 0f, 90f) * (MathF.PI / 180f) * scaled.Length();
                var dir2 = scaled.Length() > 0 ? Vector2.Normalize(scaled) : Vector2.Zero;
                direction = new Vector3(dir2 * MathF.Sin(tilt), MathF.Cos(tilt));
                break;
            }
            case ShapeKind.Box:
            {
                var s = BoxSize;
                position = new Vector3(Rng.Range(-0.5f, 0.5f) * s.X, Rng.Range(-0.5f, 0.5f) * s.Y, Rng.Range(-0.5f, 0.5f) * s.Z);
                direction = Vector3.UnitZ;
                break;
            }
            case ShapeKind.Circle:
            {
                var a = Rng.Value * MathF.Tau;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                var r = Radius * MathF.Sqrt(Rng.Range(inner * inner, 1f));
                position = d * r;
                direction = d;
                break;
            }
            default:
            {
                position = new Vector3(Rng.Range(-Radius, Radius), 0, 0);
                direction = new Vector3(0f, 1f, 0f);
                break;
            }
        }
        position += Position;
        var mix = Math.Clamp(RandomDirectionAmount, 0f, 1f);
        if (mix > 0)
        {
            var d = Vector3.Lerp(direction, Rng.OnUnitSphere, mix);
            direction = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : direction;
        }
    }
}
