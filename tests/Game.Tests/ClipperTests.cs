/*
 * Checks PolygonClipper, which cuts a subject polygon to a convex window. Each case gives the
 * expected area, and Inward tests independently that no result point lies outside the window. Area
 * is signed and positive for counter-clockwise points, which the tests also use to tell which way
 * a polygon winds.
 */
using System.Numerics;
using LostPolygon.SpriteSharp.Clipping;

namespace Game.Tests;

public class ClipperTests
{
    /// <summary>
    /// Pairs up x and y values; a leftover odd value is dropped.
    /// </summary>
    static Vector2[] P(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    static readonly Vector2[] Window = P(0, 0, 4, 0, 4, 4, 0, 4);

    /// <summary>
    /// The overlapping squares share 2..4 on both axes, hence 4. The L keeps only its part with x
    /// and y in 0..2, also 4.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[], float> Cases => new()
    {
        { "overlapping squares", P(2, 2, 6, 2, 6, 6, 2, 6), Window, 4f },
        { "subject inside", P(1, 1, 2, 1, 2, 2, 1, 2), Window, 1f },
        { "window inside, clockwise subject", P(-1, -1, -1, 5, 5, 5, 5, -1), Window, 16f },
        { "disjoint", P(10, 10, 11, 10, 11, 11), Window, 0f },
        { "triangle by clockwise triangle window", P(0, 0, 4, 0, 0, 4), P(0, 0, 0, 4, 4, 4), 4f },
        { "concave L across the window edge", P(-2, 0, 2, 0, 2, 2, 0, 2, 0, 4, -2, 4), Window, 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Clipped_area_and_points_stay_inside_the_window(string name, Vector2[] subject, Vector2[] window, float area)
    {
        var r = PolygonClipper.Clip(subject, window);

        Assert.True(Math.Abs(PolygonClipper.Area(r) - area) < 1e-4f, name + ": area " + PolygonClipper.Area(r));
        if (area > 0)
            Assert.True(PolygonClipper.Area(r) > 0, name + ": result must wind counter-clockwise");
        // Inward expects counter-clockwise corners, so a clockwise window is reversed first.
        foreach (var p in r)
            Assert.True(PolygonClipper.Area(window) > 0
                ? Inward(window, p)
                : Inward(window.Reverse().ToArray(), p), name + ": " + p + " outside the window");
    }

    [Fact]
    public void Concave_or_flat_windows_are_refused()
    {
        // An L with its notch at the upper right. Contains accepts it although Clip doesn't: (0.5,
        // 2.5) is in the upright and (2, 2) in the notch.
        var l = P(0, 0, 3, 0, 3, 1, 1, 1, 1, 3, 0, 3);
        Assert.Throws<ArgumentException>(() => PolygonClipper.Clip(Window, l));
        Assert.Throws<ArgumentException>(() => PolygonClipper.Clip(Window, P(0, 0, 1, 1, 2, 2)));
        Assert.Throws<ArgumentException>(() => PolygonClipper.Clip(P(0, 0, 1, 1), Window));
        Assert.False(PolygonClipper.IsConvex(l));
        Assert.True(PolygonClipper.Contains(l, new Vector2(0.5f, 2.5f)));
        Assert.False(PolygonClipper.Contains(l, new Vector2(2, 2)));
    }

    /// <summary>
    /// The cross product is negative when the point is right of an edge, which is outside. For the
    /// edge (0,0) to (4,0) and the point (2,-1) it is 4 * -1 = -4. The small tolerance admits
    /// points on the edge that rounding has shifted.
    /// </summary>
    static bool Inward(Vector2[] ccw, Vector2 p)
    {
        for (var i = 0; i < ccw.Length; i++)
        {
            var a = ccw[i];
            var b = ccw[(i + 1) % ccw.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < -1e-4f)
                return false;
        }
        return true;
    }
}
