/*
 * Expects SteadyAllocation to report zero, first for an engine with nothing added and then for a
 * scene with a camera and twenty sprites, each with a behaviour beside it.
 */
using Engine.Graphics;
using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Loop;

// A guard against per-frame garbage; the figures the issue asks for come from the benchmarks in bench/.
public class AllocationTests
{
    sealed class Idle : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
        protected override void OnLateFrame() { }
    }

    [Fact]
    public void Frames_of_an_empty_engine_and_of_a_scene_with_a_camera_sprites_and_behaviours_allocate_nothing()
    {
        using var t = TestEngine.Create();
        t.Step(10);
        Assert.Equal(0, t.SteadyAllocation(100));

        new SceneObject("cam").AddComponent<Camera>();
        var tex = new Texture2D(8, 8);
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject("s" + i);
            o.AddComponent<SpriteRenderer>().Sprite = Sprite.Of(tex);
            o.AddComponent<Idle>();
        }
        // Warms up again: the new objects still have their first frame ahead, and what that
        // allocates once must not count.
        t.Step(10);
        Assert.Equal(0, t.SteadyAllocation(100));
    }
}
