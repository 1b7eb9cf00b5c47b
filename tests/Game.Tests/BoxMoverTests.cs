/*
 * Checks BoxMover, which moves a box through solids and reports the side that was hit. A Box is
 * built from a centre and half extents, or by FromCorner from its lower left corner and full size.
 * Move changes the body in place, so later steps in a test start where the earlier ones ended.
 */
using System.Numerics;
using Game.Common;

namespace Game.Tests;

public class BoxMoverTests
{
    /// <summary>
    /// The top of the floor is y = 0, the wall's left face is x = 3 and the ledge's top is y = 2.2;
    /// the expected positions follow from these.
    /// </summary>
    static readonly Solid Floor = new(Box.FromCorner(new Vector2(-10, -1), new Vector2(20, 1)));
    static readonly Solid Wall = new(Box.FromCorner(new Vector2(3, 0), new Vector2(1, 5)));
    static readonly Solid Ledge = new(Box.FromCorner(new Vector2(-2, 2), new Vector2(4, 0.2f)), OneWay: true);

    [Fact]
    public void Falling_body_lands_flush_on_the_floor_and_a_wall_stops_a_run()
    {
        var body = new Box(new Vector2(0, 3), new Vector2(0.25f, 0.5f));
        var c = BoxMover.Move(ref body, new Vector2(0, -10), new[] { Floor });
        Assert.Equal(Contact.Below, c);
        Assert.Equal(0.5f, body.Center.Y, 4);
        Assert.True(BoxMover.IsGrounded(body, new[] { Floor }));

        c = BoxMover.Move(ref body, new Vector2(10, 0), new[] { Floor, Wall });
        Assert.Equal(Contact.Right, c);
        Assert.Equal(3 - 0.25f, body.Center.X, 4);
    }

    [Fact]
    public void A_fast_body_does_not_tunnel_through_a_thin_platform()
    {
        // The step of 100 is far longer than the 0.05 thickness, so testing only the end position
        // would miss the platform. The body rests at 0.05 + 0.25 = 0.3.
        var thin = new Solid(Box.FromCorner(new Vector2(-5, 0), new Vector2(10, 0.05f)));
        var body = new Box(new Vector2(0, 5), new Vector2(0.25f, 0.25f));
        var c = BoxMover.Move(ref body, new Vector2(0, -100), new[] { thin });
        Assert.Equal(Contact.Below, c);
        Assert.Equal(0.3f, body.Center.Y, 3);
    }

    [Fact]
    public void One_way_ledge_lets_a_body_up_through_and_holds_it_from_above()
    {
        var body = new Box(new Vector2(0, 1), new Vector2(0.25f, 0.5f));
        var c = BoxMover.Move(ref body, new Vector2(0, 3), new[] { Ledge });
        Assert.Equal(Contact.None, c);
        Assert.Equal(4f, body.Center.Y, 4);

        // The body starts with its feet at 3.5, above the ledge, so this time it is held: 2.2 +
        // 0.5 = 2.7.
        c = BoxMover.Move(ref body, new Vector2(0, -3), new[] { Ledge });
        Assert.Equal(Contact.Below, c);
        Assert.Equal(2.7f, body.Center.Y, 4);
    }

    [Fact]
    public void Moving_and_standing_allocate_nothing_a_frame()
    {
        // The hero moves through a list of solids every frame.
        var solids = new List<Solid> { Floor, Wall, Ledge };
        var body = new Box(new Vector2(0, 0.25f), new Vector2(0.25f, 0.25f));
        // One call of each before the baseline keeps first-use allocations out of the count.
        BoxMover.Move(ref body, new Vector2(0.1f, -0.1f), solids);
        BoxMover.IsGrounded(body, solids);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            BoxMover.Move(ref body, new Vector2(0.01f, -0.1f), solids);
            BoxMover.IsGrounded(body, solids);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
