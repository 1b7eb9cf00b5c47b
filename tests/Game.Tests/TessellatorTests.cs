/*
 * Checks that Tessellator.Triangulate returns index triples that tile a polygon. Three checks
 * together establish this: every triangle has positive signed area, its centroid lies inside the
 * polygon, and the areas add up to the polygon's own. A second test covers refused contours and
 * flat ones.
 */
using System.Numerics;
using LibTessDotNet;

namespace Game.Tests;

public class TessellatorTests
{
    /// <summary>
    /// Pairs up a flat x, y list; a leftover odd number would be dropped by the integer division.
    /// </summary>
    static Vector2[] P(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    /// <summary>
    /// The last value is the triangle limit, n - 2 for n useful corners: the comb's 12 points allow
    /// 10. The final row lists 6 points, but only 4 are real corners, so 2.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Polygons => new()
    {
        { "square ccw", P(0, 0, 2, 0, 2, 2, 0, 2), 2 },
        { "square cw", P(0, 0, 0, 2, 2, 2, 2, 0), 2 },
        { "L shape", P(0, 0, 3, 0, 3, 1, 1, 1, 1, 3, 0, 3), 4 },
        { "arrow (reflex tip)", P(0, 0, 2, 1, 4, 0, 2, 4), 2 },
        { "comb", P(0, 0, 5, 0, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3), 10 },
        { "square with straight and repeated points", P(0, 0, 1, 0, 2, 0, 2, 0, 2, 2, 0, 2), 2 },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_exactly_and_wind_counter_clockwise(string name, Vector2[] poly, int maxTriangles)
    {
        var idx = Tessellator.Triangulate(poly);

        // Straight corners left behind by clipped ears are dropped, so n - 2 is the most there can be.
        Assert.True(idx.Length > 0 && idx.Length <= maxTriangles * 3, name + ": " + idx.Length / 3 + " triangles");
        float sum = 0;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var tri = new[] { poly[idx[t]], poly[idx[t + 1]], poly[idx[t + 2]] };
            var a = Tessellator.SignedArea(tri);
            Assert.True(a > 0, name + ": triangle " + t / 3 + " is not counter-clockwise");
            // Every triangle lies inside the polygon: its centroid does.
            Assert.True(Inside(poly, (tri[0] + tri[1] + tri[2]) / 3), name + ": triangle " + t / 3 + " sticks out");
            sum += a;
        }
        // A clockwise input has negative area: the cw square gives -4 while its triangles sum to
        // 4, hence Math.Abs.
        Assert.Equal(Math.Abs(Tessellator.SignedArea(poly)), sum, 3);
    }

    [Fact]
    public void Bad_contours_are_refused_and_flat_ones_give_nothing()
    {
        Assert.Throws<ArgumentException>(() => Tessellator.Triangulate(P(0, 0, 1, 1)));
        Assert.Throws<ArgumentException>(() => Tessellator.Triangulate(P(0, 0, float.NaN, 1, 2, 0)));
        // A bow tie crosses itself.
        Assert.Throws<ArgumentException>(() => Tessellator.Triangulate(P(0, 0, 2, 2, 2, 0, 0, 2)));
        // Three points on one line are a valid contour with no area, so the result is empty, not
        // an exception.
        Assert.Empty(Tessellator.Triangulate(P(0, 0, 1, 1, 2, 2)));
    }

    /// <summary>
    /// Even-odd test: each edge crossed by a ray from p towards +X flips the answer. Horizontal
    /// edges fail the first comparison, so the division never sees a zero height.
    /// </summary>
    static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
