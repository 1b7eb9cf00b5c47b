// Polygon clipping: cuts a polygon by a convex window (Sutherland-Hodgman), for trimming sprite
// outlines to a frame or a tile.
//
// The subject may be any simple polygon in either winding; the window must be convex (either winding,
// normalised here). A concave subject clipped this way can come out with zero-width bridges along the
// window's edges, as the method is known to give; its area is still right. Left out: concave windows,
// unions and holes.
using System.Numerics;

namespace LostPolygon.SpriteSharp.Clipping;

/// <summary>Clips polygons against convex windows.</summary>
public static class PolygonClipper
{
    /// <summary>
    /// The part of <paramref name="subject"/> inside the convex <paramref name="window"/>, counter-clockwise;
    /// empty when they don't overlap.
    /// </summary>
    /// <exception cref="ArgumentException">a polygon with fewer than three points, or a window that is
    /// not convex or has no area.</exception>
    public static List<Vector2> Clip(IReadOnlyList<Vector2> subject, IReadOnlyList<Vector2> window)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(window);
        if (subject.Count < 3)
            throw new ArgumentException("a subject polygon needs at least three points", nameof(subject));
        var win = CounterClockwise(window, nameof(window));
        if (!IsConvex(win))
            throw new ArgumentException("the clip window must be convex", nameof(window));

        var output = new List<Vector2>(subject);
        if (Area(output) < 0)
            output.Reverse();
        for (var e = 0; e < win.Count && output.Count > 0; e++)
        {
            var a = win[e];
            var b = win[(e + 1) % win.Count];
            var input = output;
            output = new List<Vector2>(input.Count + 2);
            for (var i = 0; i < input.Count; i++)
            {
                var cur = input[i];
                var prev = input[(i + input.Count - 1) % input.Count];
                var curIn = Side(a, b, cur) >= 0;
                var prevIn = Side(a, b, prev) >= 0;
                if (curIn)
                {
                    if (!prevIn)
                        output.Add(Intersect(prev, cur, a, b));
                    output.Add(cur);
                }
                else if (prevIn)
                    output.Add(Intersect(prev, cur, a, b));
            }
        }
        RemoveDuplicates(output);
        return output.Count >= 3 && Math.Abs(Area(output)) > 0 ? output : new List<Vector2>();
    }

    /// <summary>The signed area, positive for a counter-clockwise polygon.</summary>
    public static float Area(IReadOnlyList<Vector2> polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        double sum = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            sum += (double)polygon[j].X * polygon[i].Y - (double)polygon[i].X * polygon[j].Y;
        return (float)(sum * 0.5);
    }

    /// <summary>Whether <paramref name="p"/> lies inside <paramref name="polygon"/> (even-odd rule).</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether a polygon is convex (collinear points allowed).</summary>
    public static bool IsConvex(IReadOnlyList<Vector2> polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        var sign = 0;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var c = polygon[(i + 2) % polygon.Count];
            var cross = Side(a, b, c);
            if (cross == 0)
                continue;
            var s = Math.Sign(cross);
            if (sign == 0)
                sign = s;
            else if (s != sign)
                return false;
        }
        return sign != 0;
    }

    static List<Vector2> CounterClockwise(IReadOnlyList<Vector2> polygon, string name)
    {
        if (polygon.Count < 3)
            throw new ArgumentException("a clip window needs at least three points", name);
        var list = new List<Vector2>(polygon);
        var area = Area(list);
        if (area == 0)
            throw new ArgumentException("the clip window has no area", name);
        if (area < 0)
            list.Reverse();
        return list;
    }

    // Positive when c lies left of the directed line a->b.
    static float Side(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    static Vector2 Intersect(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        var sp = Side(a, b, p);
        var sq = Side(a, b, q);
        var t = sp / (sp - sq);
        return p + (q - p) * t;
    }

    static void RemoveDuplicates(List<Vector2> pts)
    {
        for (var i = pts.Count - 1; i >= 0 && pts.Count > 1; i--)
        {
            var next = pts[(i + 1) % pts.Count];
            if (Vector2.DistanceSquared(pts[i], next) < 1e-12f)
                pts.RemoveAt(i);
        }
    }
}
