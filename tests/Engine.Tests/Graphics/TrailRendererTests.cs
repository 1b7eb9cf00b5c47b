/*
 * Moves an object with a trail frame by frame and checks the points the trail keeps and the quads
 * it draws. Hero sets up the scene, a camera and a trail with known time, widths and spacing, and
 * the numbers in the tests follow from those settings and from frames of 1/60 s. The last test
 * checks that a trail in motion settles into running without allocation.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Graphics;

public sealed class TrailRendererTests
{
    static (SceneObject Hero, TrailRenderer Trail) Hero()
    {
        new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 5;
        var hero = new SceneObject("hero");
        var trail = hero.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;
        // Smaller than the steps the tests take, 0.1 units or more, so a frame that moves the hero
        // lays a point.
        trail.MinVertexDistance = 0.05f;
        return (hero, trail);
    }

    static DrawCommand[] Quads(TestEngine t) => t.Backend.LastFrame!.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();

    [Fact]
    public void Moving_lays_points_that_fade_after_the_trails_time_and_standing_still_lays_none()
    {
        using var t = TestEngine.Create();
        var (hero, trail) = Hero();
        for (var i = 0; i < 20; i++)
        {
            hero.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            t.Step();
        }
        // 20 frames of 1/60 s: every point is younger than half a second.
        Assert.Equal(20, trail.PositionCount);
        // Index 0 is the oldest point, laid at the start position.
        Assert.Equal(new Vector3(0, 0, 0), trail.GetPosition(0));
        t.Step(10);
        Assert.Equal(20, trail.PositionCount); // standing still: nothing new, nothing old enough to go
        // After the first 10 still frames the oldest point is about 29 frames old, or 0.48 s, just
        // under the limit. These 30 more bring even the newest to about 40 frames, or 0.67 s, so
        // all have gone.
        t.Step(30);
        Assert.Equal(0, trail.PositionCount);
        Assert.Empty(Quads(t));
    }

    [Fact]
    public void The_streak_is_widest_and_most_opaque_at_the_head()
    {
        using var t = TestEngine.Create();
        var (hero, trail) = Hero();
        for (var i = 0; i < 20; i++)
        {
            hero.Transform.Position = new Vector3(-2 + i * 0.2f, 0, 0);
            t.Step();
        }
        var quads = Quads(t);
        Assert.Equal(19, quads.Length); // from the head back over the points (the newest sits at the head)
        static float Width(DrawCommand q) => Vector2.Distance(q.P0, q.P3);
        Assert.True(Width(quads[0]) > Width(quads[^1]) * 2);
        Assert.True(quads[0].Color.A > quads[^1].Color.A);
        // 1080 / 10 is 108 pixels per unit, so the full width is 0.4 * 108 = 43.2 pixels. The
        // lower bound leaves room for the taper that starts at the head.
        Assert.InRange(Width(quads[0]), 0.4f * 108 * 0.8f, 0.4f * 108 * 1.01f); // 1080 px over 10 world units
    }

    [Fact]
    public void Clear_and_a_trail_time_of_zero_leave_no_streak()
    {
        using var t = TestEngine.Create();
        var (hero, trail) = Hero();
        for (var i = 0; i < 5; i++)
        {
            hero.Transform.Position = new Vector3(i, 0, 0);
            t.Step();
        }
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        // With a time of zero, movement that would otherwise lay points must leave none behind.
        trail.Time = 0;
        for (var i = 0; i < 5; i++)
        {
            hero.Transform.Position = new Vector3(i, 1, 0);
            t.Step();
        }
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_moving_trail_allocates_nothing_per_frame_once_its_ring_has_grown()
    {
        using var t = TestEngine.Create();
        var (hero, trail) = Hero();
        // Nothing expires within these 600 frames (10 s), so the ring grows well past what the
        // shorter time set below needs. The 120 frames after that change let old points run out
        // before allocation is measured.
        trail.Time = 100;
        var x = 0f;
        // Moving the hero from the backend's callback lets a single Step call run many frames in
        // motion.
        t.Backend.BeforePoll = _ => hero.Transform.Position = new Vector3(x += 0.1f, 0, 0);
        t.Step(600);
        trail.Time = 1;
        t.Step(120);
        Assert.Equal(0, t.SteadyAllocation());
    }
}
