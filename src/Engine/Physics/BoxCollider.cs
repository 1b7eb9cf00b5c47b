// Box colliders: solid boxes on scene objects, placed by their transforms (position, rotation, scale),
// on the scene object's layer. The particle system's collision module hits them; the engine keeps the
// enabled ones in one list so a query walks no scene.
//
// Relies on: Transform. Left out: rigid bodies, contact solving between colliders, other shapes.
using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>A solid box in the scene's space.</summary>
public sealed class BoxCollider : Behaviour
{
    internal static readonly List<BoxCollider> s_live = new();

    /// <summary>Centre of the box in the object's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Full size of the box in the object's own space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>A trigger marks a region and stops nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The enabled colliders of the loaded scenes.</summary>
    public static IReadOnlyList<BoxCollider> Live => s_live;

    /// <summary>The world-space box that holds this collider (axis-aligned).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(Center, m);
            var h = Size * 0.5f;
            // Half extents of a transformed box: the absolute matrix applied to the half size.
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return (c - e, c + e);
        }
    }

    /// <summary>Whether a world point lies inside the box.</summary>
    public bool Contains(Vector3 point)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv))
            return false;
        var p = Vector3.Transform(point, inv) - Center;
        var h = Size * 0.5f;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z;
    }

    protected override void OnEnabled() => s_live.Add(this);

    protected override void OnDisabled() => s_live.Remove(this);
}
