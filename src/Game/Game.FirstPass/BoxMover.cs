// Platform physics for boxes: moves a box through static solid boxes one axis at a time, stopping it
// flush against what it hits, and says on which sides it was stopped.
//
// Horizontal first, then vertical, so a body running into a wall while falling slides down it. A move
// is cut into steps no longer than half the body's smallest half size, so a fast body can't tunnel
// through a thin platform. One-way platforms stop a body only from above, when its bottom was at or
// above their top before the step.
using System.Numerics;

namespace Game.Common;

/// <summary>Sides on which a move was stopped.</summary>
[Flags]
public enum Contact
{
    None = 0,
    Below = 1,
    Above = 2,
    Left = 4,
    Right = 8,
}

/// <summary>One static solid: a box, maybe passable from below.</summary>
public readonly record struct Solid(Box Box, bool OneWay = false);

/// <summary>Moves boxes through solids.</summary>
public static class BoxMover
{
    /// <summary>
    /// Moves <paramref name="body"/> by <paramref name="delta"/> through <paramref name="solids"/>;
    /// returns the contacts and leaves the body where it stopped.
    /// </summary>
    public static Contact Move(ref Box body, Vector2 delta, IReadOnlyList<Solid> solids)
    {
        ArgumentNullException.ThrowIfNull(solids);
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
            throw new ArgumentException("a move must be finite", nameof(delta));
        var stepLen = Math.Max(0.001f, Math.Min(body.Half.X, body.Half.Y) * 0.5f);
        var steps = (int)Math.Ceiling(Math.Max(Math.Abs(delta.X), Math.Abs(delta.Y)) / stepLen);
        steps = Math.Clamp(steps, 1, 4096);
        var step = delta / steps;
        var contact = Contact.None;
        for (var i = 0; i < steps; i++)
        {
            if (step.X != 0 && (contact & (step.X > 0 ? Contact.Right : Contact.Left)) == 0)
                contact |= MoveAxis(ref body, new Vector2(step.X, 0), solids);
            if (step.Y != 0 && (contact & (step.Y > 0 ? Contact.Above : Contact.Below)) == 0)
                contact |= MoveAxis(ref body, new Vector2(0, step.Y), solids);
        }
        return contact;
    }

    /// <summary>Whether the body stands on a solid (a tiny probe below it hits one).</summary>
    public static bool IsGrounded(Box body, IReadOnlyList<Solid> solids)
    {
        var probe = body.Offset(new Vector2(0, -0.01f));
        // NOTE: indexed, not foreach: an enumerator taken through the interface is a new object,
        // and this runs several times a frame.
        for (var i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            if (probe.Overlaps(s.Box) && (!s.OneWay || body.Bottom >= s.Box.Top - 0.0001f))
                return true;
        }
        return false;
    }

    static Contact MoveAxis(ref Box body, Vector2 d, IReadOnlyList<Solid> solids)
    {
        var before = body;
        var moved = body.Offset(d);
        var contact = Contact.None;
        for (var i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            var b = s.Box;
            if (!moved.Overlaps(b))
                continue;
            if (s.OneWay && (d.Y >= 0 || before.Bottom < b.Top - 0.0001f))
                continue;
            if (d.X > 0)
            {
                moved = moved with { Center = new Vector2(b.Left - moved.Half.X, moved.Center.Y) };
                contact |= Contact.Right;
            }
            else if (d.X < 0)
            {
                moved = moved with { Center = new Vector2(b.Right + moved.Half.X, moved.Center.Y) };
                contact |= Contact.Left;
            }
            else if (d.Y > 0)
            {
                moved = moved with { Center = new Vector2(moved.Center.X, b.Bottom - moved.Half.Y) };
                contact |= Contact.Above;
            }
            else
            {
                moved = moved with { Center = new Vector2(moved.Center.X, b.Top + moved.Half.Y) };
                contact |= Contact.Below;
            }
        }
        body = moved;
        return contact;
    }
}
