/*
 * Runs frames in a TestEngine and compares the quads its backend recorded with a list worked out
 * from the scene objects themselves. Renderer hides an id in the red channel of a sprite's colour,
 * Drawn reads the ids back from the last frame, and Expected sorts the live renderers on its own
 * to say what they should be. One test changes the scene step by step and compares the two lists,
 * then checks that unchanged frames sort nothing. The other checks that a destroyed object can be
 * collected.
 */
using System.Runtime.CompilerServices;
using Engine.Graphics;
using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Graphics;

public sealed class SceneRendererTests
{
    // Each renderer draws one quad in a colour of its own: its red channel names it.
    static SpriteRenderer Renderer(Texture2D tex, int id, int order)
    {
        // The id must fit a colour byte: 20 is stored as 20 / 255 and read back from the frame as
        // red 20. Ids must also differ within a test.
        var r = new SceneObject("r" + id).AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Of(tex);
        r.Color = new Color(id / 255f, 0, 0, 1);
        r.SortingOrder = order;
        return r;
    }

    static int[] Drawn(TestEngine t) => t.Backend.LastFrame!.Commands.ToArray()
        .Where(c => c.Kind == DrawKind.Quad).Select(c => (int)c.Color.R).ToArray();

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so an id that comes back as 19.999 still gives
    /// 20.
    /// </summary>
    static int[] Expected(IEnumerable<SpriteRenderer> all) => all
        .Where(r => !r.IsDestroyed && r.IsActiveAndEnabled)
        .OrderBy(r => r.SortingOrder).ThenBy(r => r.m_sequence)
        .Select(r => (int)(r.Color.R * 255f + 0.5f)).ToArray();

    [Fact]
    public void The_drawing_order_follows_every_change_and_steady_frames_sort_nothing()
    {
        using var t = TestEngine.Create();
        new SceneObject("cam").AddComponent<Camera>();
        var tex = new Texture2D(4, 4);
        var all = new List<SpriteRenderer>();
        // Three pairs tie on purpose (ids 1 and 3, 2 and 6, 4 and 8), so the first frame must draw
        // 2, 6, 4, 8, 1, 3, 7, 5.
        int[] orders = [5, -3, 5, 0, 12, -3, 7, 0];
        for (var i = 0; i < orders.Length; i++)
            all.Add(Renderer(tex, i + 1, orders[i]));

        // Each row changes the scene before a frame; the frame must draw in sorting order, then in
        // the order the renderers were made.
        (string Change, Action Do)[] changes =
        [
            ("nothing", () => { }),
            ("an order raised past the rest", () => all[1].SortingOrder = 40),
            ("an order lowered to a tie", () => all[4].SortingOrder = 0),
            ("a renderer switched off", () => all[2].Enabled = false),
            ("the same renderer on again", () => all[2].Enabled = true),
            ("an object made inactive", () => all[3].SceneObject.SetActive(false)),
            ("a new renderer in the middle", () => all.Add(Renderer(tex, 20, 6))),
            ("a renderer destroyed", () => EngineObject.Destroy(all[0].SceneObject)),
            ("two orders swapped", () => (all[5].SortingOrder, all[6].SortingOrder) = (all[6].SortingOrder, all[5].SortingOrder)),
            ("the inactive object back", () => all[3].SceneObject.SetActive(true)),
        ];
        // The changes add up and use indexes into the list, so the rows can't be reordered freely.
        // A destroyed renderer stays in the list to keep those indexes steady; Expected filters it
        // out.
        foreach (var (change, act) in changes)
        {
            act();
            t.Step();
            // A destruction takes effect at the frame's end: the next frame shows it.
            t.Step();
            Assert.True(Expected(all).SequenceEqual(Drawn(t)),
                change + ": drew " + string.Join(",", Drawn(t)) + ", expected " + string.Join(",", Expected(all)));
        }

        // The counter is static, so the test compares two readings rather than expecting a fixed
        // number.
        var sorts = SceneRenderer.SortCount;
        t.Step(30);
        Assert.Equal(sorts, SceneRenderer.SortCount);
        Assert.Equal(Expected(all), Drawn(t));
    }

    [Fact]
    public void A_renderer_that_leaves_the_scene_is_not_kept_by_the_drawing_order()
    {
        using var t = TestEngine.Create();
        new SceneObject("cam").AddComponent<Camera>();
        var tex = new Texture2D(4, 4);
        var kept = Renderer(tex, 1, 0);
        var gone = Leave(t, tex);
        t.Step(); // the destruction at this frame's end; no render after it
        // The first collection queues finalizers, the wait lets them run, and the second
        // collection frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _));
        // The last frame was drawn before the destruction and may still hold quad 2, so this looks
        // at quad 1 alone.
        Assert.Equal([1], Drawn(t).Where(id => id == 1));
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Kept out of line so that its local r is gone when it returns; inlined, the caller's stack
    /// frame could keep the object alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<SceneObject> Leave(TestEngine t, Texture2D tex)
    {
        var r = Renderer(tex, 2, 1);
        t.Step(3);
        Assert.Equal([1, 2], Drawn(t));
        EngineObject.Destroy(r.SceneObject);
        return new WeakReference<SceneObject>(r.SceneObject);
    }
}
