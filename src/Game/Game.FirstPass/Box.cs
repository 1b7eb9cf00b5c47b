using System.Numerics;

namespace Game.Common;

/// <summary>An axis-aligned box in world units, by centre and half size.</summary>
public readonly record struct Box(Vector2 Center, Vector2 Half)
{
    /// <summary>A box from its lower-left corner and size.</summary>
    public static Box FromCorner(Vector2 min, Vector2 size) => new(min + size * 0.5f, size * 0.5f);

    public float Left => Center.X - Half.X;
    public float Right => Center.X + Half.X;
    public float Bottom => Center.Y - Half.Y;
    public float Top => Center.Y + Half.Y;

    /// <summary>Whether the two boxes share some area (touching edges don't count).</summary>
    public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

    /// <summary>Whether a point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

    /// <summary>The same box moved by <paramref name="d"/>.</summary>
    public Box Offset(Vector2 d) => this with { Center = Center + d };
}
