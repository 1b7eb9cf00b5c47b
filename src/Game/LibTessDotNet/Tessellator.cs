// Polygon tessellation: splits a simple polygon (no holes, no crossing edges) into triangles by ear
// clipping.
//
// Works in either winding; the triangles come out counter-clockwise (positive area in a y-up frame).
// Collinear and repeated points are dropped on the way, so a contour with redundant points gives the
// same triangles as its clean form. Left out: holes, self-crossing contours (refused with an error) and
// any optimisation of triangle shape.
using System.Numerics;

namespace LibTessDotNet;

/// <summary>Ear-clipping tessellator for simple polygons.</summary>
public static class Tessellator
{
    /// <summary>
    /// Triangulates <paramref name="contour"/> and returns indices into it, three per triangle. A contour
    /// of zero area gives no triangles.
    /// </summary>
    /// <exception cref="ArgumentException">fewer than three points, a non-finite point, or a contour
    /// whose edges cross.</exception>
    public static int[] Triangulate(IReadOnlyList<Vector2> contour)
    {
        ArgumentNullException.ThrowIfNull(contour);
        if (contour.Count < 3)
            throw new ArgumentException("a contour needs at least three points", nameof(contour));
        for (var i = 0; i < contour.Count; i++)
            if (!float.IsFinite(contour[i].X) || !float.IsFinite(contour[i].Y))
                throw new ArgumentException("point " + i + " of the contour is not finite", nameof(contour));

        if (EdgesCross(contour))
            throw new ArgumentException("the contour's edges cross; only simple polygons can be tessellated", nameof(contour));
        var area = SignedArea(contour);
        if (area == 0)
            return Array.Empty<int>();

        // Work on a ring of indices in counter-clockwise order.
        var ring = new List<int>(contour.Count);
        if (area > 0)
            for (var i = 0; i < contour.Count; i++) ring.Add(i);
        else
            for (var i = contour.Count - 1; i >= 0; i--) ring.Add(i);

        DropRedundant(contour, ring);
        var result = new List<int>((contour.Count - 2) * 3);
        var guard = 0;
        var at = 0;
        while (ring.Count > 3)
        {
            var n = ring.Count;
            var ip = ring[(at + n - 1) % n];
            var ic = ring[at % n];
            var inx = ring[(at + 1) % n];
            Vector2 p = contour[ip], c = contour[ic], nx = contour[inx];
            var turn = Cross(c - p, nx - c);
            if (turn == 0 || c == p || c == nx)
            {
                // A straight or repeated point adds nothing: drop it.
                ring.RemoveAt(at % n);
                guard = 0;
                continue;
            }
            if (turn > 0 && !AnyInside(contour, ring, ip, ic, inx))
            {
                result.Add(ip);
                result.Add(ic);
                result.Add(inx);
                ring.RemoveAt(at % n);
                guard = 0;
                continue;
            }
            at = (at + 1) % ring.Count;
            // A full lap without an ear means the contour crosses itself.
            if (++guard > ring.Count)
                throw new ArgumentException("the contour's edges cross; only simple polygons can be tessellated", nameof(contour));
        }
        if (ring.Count == 3)
        {
            Vector2 a = contour[ring[0]], b = contour[ring[1]], c = contour[ring[2]];
            var turn = Cross(b - a, c - b);
            if (turn > 0)
            {
                result.Add(ring[0]);
                result.Add(ring[1]);
                result.Add(ring[2]);
            }
            else if (turn < 0)
                throw new ArgumentException("the contour's edges cross; only simple polygons can be tessellated", nameof(contour));
        }
        return result.ToArray();
    }

    /// <summary>The signed area of a contour, positive when it winds counter-clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> contour)
    {
        ArgumentNullException.ThrowIfNull(contour);
        double sum = 0;
        for (int i = 0, j = contour.Count - 1; i < contour.Count; j = i++)
            sum += (double)contour[j].X * contour[i].Y - (double)contour[i].X * contour[j].Y;
        return (float)(sum * 0.5);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // Removes repeated points and points on a straight line between their neighbours, until none is left.
    static void DropRedundant(IReadOnlyList<Vector2> pts, List<int> ring)
    {
        var changed = true;
        while (changed && ring.Count > 3)
        {
            changed = false;
            for (var i = 0; i < ring.Count && ring.Count > 3; i++)
            {
                var p = pts[ring[(i + ring.Count - 1) % ring.Count]];
                var c = pts[ring[i]];
                var n = pts[ring[(i + 1) % ring.Count]];
                if (c == p || c == n || Cross(c - p, n - c) == 0)
                {
                    ring.RemoveAt(i);
                    changed = true;
                    i--;
                }
            }
        }
    }

    // Whether two edges that share no end point cross each other properly.
    static bool EdgesCross(IReadOnlyList<Vector2> pts)
    {
        var n = pts.Count;
        for (var i = 0; i < n; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % n];
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1)
                    continue;
                Vector2 c = pts[j], d = pts[(j + 1) % n];
                var d1 = Cross(b - a, c - a);
                var d2 = Cross(b - a, d - a);
                var d3 = Cross(d - c, a - c);
                var d4 = Cross(d - c, b - c);
                if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
                    return true;
            }
        }
        return false;
    }

    static bool AnyInside(IReadOnlyList<Vector2> pts, List<int> ring, int ia, int ib, int ic)
    {
        Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
        foreach (var k in ring)
        {
            if (k == ia || k == ib || k == ic)
                continue;
            var p = pts[k];
            if (p == a || p == b || p == c)
                continue;
            // Inside or on the edge of the candidate ear: clipping it would cut through the polygon.
            if (Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0)
                return true;
        }
        return false;
    }
}
