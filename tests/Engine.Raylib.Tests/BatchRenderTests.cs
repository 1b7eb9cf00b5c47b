using System.Numerics;
using Engine.Graphics;
using static Engine.Raylib.Tests.WindowFixture;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class BatchRenderTests
{
    readonly WindowFixture m_window;

    public BatchRenderTests(WindowFixture window) => m_window = window;

    static void Quad(Span<BatchVertex> v, int q, Rect r, Rect uv, Color32 c)
    {
        var k = q * 4;
        v[k] = new BatchVertex { Position = new Vector2(r.X, r.Y), Uv = new Vector2(uv.X, uv.YMax), Color = c };
        v[k + 1] = new BatchVertex { Position = new Vector2(r.XMax, r.Y), Uv = new Vector2(uv.XMax, uv.YMax), Color = c };
        v[k + 2] = new BatchVertex { Position = new Vector2(r.XMax, r.YMax), Uv = new Vector2(uv.XMax, uv.Y), Color = c };
        v[k + 3] = new BatchVertex { Position = new Vector2(r.X, r.YMax), Uv = new Vector2(uv.X, uv.Y), Color = c };
    }

    [DisplayFact]
    public void A_batch_is_one_draw_call_in_order_with_the_quads_around_it_textured_and_tinted()
    {
        var b = m_window.Backend;
        // A 2x1 sheet: red on the left, green on the right.
        var tex = b.CreateTexture(2, 1, FilterMode.Point, WrapMode.Clamp);
        b.UploadTexture(tex, 2, 1, new Color32[] { new(255, 0, 0), new(0, 255, 0) }, false);
        var list = new DrawList();
        list.Begin(RenderWidth, RenderHeight, Color.Black);
        list.AddFill(new Rect(0, 0, 200, 100), new Color32(0, 0, 255));
        var v = list.BeginBatch(tex, 0, 3);
        Quad(v, 0, new Rect(10, 10, 30, 30), new Rect(0, 0, 0.5f, 1), new Color32(255, 255, 255));      // the red tile
        Quad(v, 1, new Rect(50, 10, 30, 30), new Rect(0.5f, 0, 0.5f, 1), new Color32(255, 255, 255));   // the green tile
        Quad(v, 2, new Rect(90, 10, 30, 30), new Rect(0.5f, 0, 0.5f, 1), new Color32(255, 255, 255, 128)); // green, half see-through
        list.EndBatch(3);
        list.AddFill(new Rect(15, 15, 10, 10), new Color32(255, 255, 255));   // after the batch: on top
        var second = list.BeginBatch(0, 0, 1);
        Quad(second, 0, new Rect(150, 50, 20, 20), new Rect(0, 0, 1, 1), new Color32(255, 255, 0));
        list.EndBatch(1);
        b.Render(list);
        b.Present();
        Assert.Equal(2, b.BatchDrawCalls);
        var img = m_window.Screenshot();
        RenderTests.AssertNear(new Color32(255, 0, 0), At(img, 35, 35), "the red tile of the sheet");
        RenderTests.AssertNear(new Color32(0, 255, 0), At(img, 65, 25), "the green tile");
        RenderTests.AssertNear(new Color32(0, 128, 127), At(img, 105, 25), "half see-through green over the blue fill");
        RenderTests.AssertNear(new Color32(255, 255, 255), At(img, 20, 20), "the quad drawn after the batch lies on top");
        RenderTests.AssertNear(new Color32(255, 255, 0), At(img, 160, 60), "an untextured batch in its own colour");
        RenderTests.AssertNear(new Color32(0, 0, 255), At(img, 45, 80), "the fill drawn before the batch");
        b.DestroyTexture(tex);
    }
}

/// <summary>The frame's quads: uploaded once a frame and drawn in as few draw calls as their state allows.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuadStreamTests
{
    readonly WindowFixture m_window;

    public QuadStreamTests(WindowFixture window) => m_window = window;

    [DisplayFact]
    public void Quads_share_a_draw_call_while_their_state_stays_and_a_frame_beyond_one_draw_calls_worth_draws_every_quad_in_order()
    {
        var b = m_window.Backend;
        var tex = b.CreateTexture(1, 1, FilterMode.Point, WrapMode.Clamp);
        b.UploadTexture(tex, 1, 1, new Color32[] { new(255, 255, 255) }, false);
        var list = new DrawList();
        list.Begin(RenderWidth, RenderHeight, Color.Black);
        list.AddFill(new Rect(0, 0, 10, 10), new Color32(255, 0, 0));
        list.AddFill(new Rect(10, 0, 10, 10), new Color32(0, 255, 0));                                  // same state: the same call
        list.AddRect(tex, new Rect(20, 0, 10, 10), new Rect(0, 0, 1, 1), new Color32(0, 0, 255));       // another texture
        list.AddFill(new Rect(30, 0, 10, 10), new Color32(255, 255, 0));                                // back to the plain one
        list.AddQuad(0, new(40, 0), new(50, 0), new(50, 10), new(40, 10), new Rect(0, 0, 1, 1), new Color32(0, 255, 255), opaque: true); // no blending
        b.Regroup = false;
        b.Render(list);
        b.Regroup = true;
        Assert.Equal(4, b.QuadDrawCalls);
        Assert.Equal(3, b.Breaks.Total);
        Assert.Equal((2, 1), (b.Breaks.Texture, b.Breaks.Blending));
        // The yellow and cyan fills touch no pixel of the textured quad before them: they move ahead to the first call.
        b.Render(list);
        Assert.Equal((3, 2), (b.QuadDrawCalls, b.QuadsRegrouped));

        // Every pixel of the target a quad of its own colour, then the top row painted over: more quads
        // than one draw call holds, so they go up and out in two shares, the second drawn over the first.
        list.Begin(RenderWidth, RenderHeight, Color.Black);
        static Color32 Of(int x, int y) => new((byte)(x + 20), (byte)(y * 2), (byte)((x * 7 + y * 13) % 256));
        for (var y = 0; y < RenderHeight; y++)
        for (var x = 0; x < RenderWidth; x++)
            list.AddFill(new Rect(x, y, 1, 1), Of(x, y));
        var over = new Color32(250, 250, 250);
        for (var x = 0; x < RenderWidth; x++)
            list.AddFill(new Rect(x, 0, 1, 1), over);
        Assert.True(list.QuadCount > DrawList.MaxQuadsPerDraw);
        b.Render(list);
        Assert.Equal(2, b.QuadDrawCalls);
        var img = m_window.Screenshot();
        var wrong = 0;
        for (var y = 0; y < RenderHeight; y++)
        for (var x = 0; x < RenderWidth; x++)
            if (!At(img, x, y).Equals(y == 0 ? over : Of(x, y)))
                wrong++;
        Assert.Equal(0, wrong);
        b.DestroyTexture(tex);
    }

    [DisplayFact]
    public void Quads_wholly_off_the_target_are_left_out_and_the_picture_stays_the_same()
    {
        var b = m_window.Backend;
        var other = b.CreateTexture(1, 1, FilterMode.Point, WrapMode.Clamp);
        b.UploadTexture(other, 1, 1, new Color32[] { new(255, 255, 255) }, false);
        var red = new Color32(255, 0, 0);
        var green = new Color32(0, 255, 0, 180);
        // The same plain fills, once with quads of another texture off each edge of the target between
        // them (edges exactly on the target's border included), and quads reaching in by a fraction of a
        // pixel, which cover the border's pixel centres and must be drawn.
        var shots = new List<byte[]>();
        var calls = new List<int>();
        foreach (var withOff in new[] { true, false })
        {
            var list = new DrawList();
            list.Begin(RenderWidth, RenderHeight, Color.Blue);
            list.AddFill(new Rect(10, 10, 30, 30), red);
            if (withOff)
            {
                list.AddRect(other, new Rect(-50, 20, 50, 20), new Rect(0, 0, 1, 1), red);
                list.AddRect(other, new Rect(RenderWidth, 20, 30, 20), new Rect(0, 0, 1, 1), red);
            }
            list.AddFill(new Rect(50, 10, 30, 30), green);
            if (withOff)
            {
                list.AddRect(other, new Rect(20, -40, 20, 40), new Rect(0, 0, 1, 1), red);
                list.AddQuad(other, new(20, RenderHeight + 5), new(40, RenderHeight), new(40, RenderHeight + 30), new(20, RenderHeight + 30), new Rect(0, 0, 1, 1), red);
            }
            list.AddFill(new Rect(-10, 50, 10.6f, 20), red);                    // column 0's centres
            list.AddFill(new Rect(RenderWidth - 0.6f, 50, 30, 20), green);     // the last column's
            b.Render(list);
            calls.Add(b.QuadDrawCalls);
            shots.Add(m_window.Screenshot().Data);
        }
        Assert.Equal(calls[1], calls[0]);
        var differ = shots[0].Where((v, i) => v != shots[1][i]).Count();
        Assert.True(differ == 0, differ + " bytes differ");
        var img = m_window.Screenshot();
        Assert.Equal(new Color32(255, 0, 0), At(img, 0, 60));
        Assert.NotEqual(new Color32(0, 0, 255), At(img, RenderWidth - 1, 60));
        b.DestroyTexture(other);
    }

    [DisplayFact]
    public void Quads_moved_ahead_to_join_a_run_of_their_texture_leave_the_picture_as_it_was_pixel_for_pixel()
    {
        var b = m_window.Backend;
        // Three small see-through textures, point and bilinear, and plain fills, scattered over the target
        // in a fixed random order: overlapping, touching edge to edge, on half pixels, rotated, opaque, some
        // under a clip. Drawn in the list's order and in the regrouped one, the frames must be the same.
        var textures = new[] { FilterMode.Point, FilterMode.Bilinear, FilterMode.Point }.Select((filter, t) =>
        {
            var tex = b.CreateTexture(3, 2, filter, WrapMode.Clamp);
            b.UploadTexture(tex, 3, 2, Enumerable.Range(0, 6).Select(i => new Color32((byte)(60 * t + 30 * i), (byte)(200 - 40 * i), (byte)(90 * t), (byte)(i == 2 ? 0 : 120 + 25 * i))).ToArray(), false);
            return tex;
        }).Append(0).ToArray();
        var random = new Random(42);
        var list = new DrawList();
        list.Begin(RenderWidth, RenderHeight, Color.Blue);
        for (var i = 0; i < 400; i++)
        {
            if (i % 97 == 50)
                list.PushClip(new Rect(random.Next(0, 100), random.Next(0, 50), 90, 45));
            if (i % 97 == 80)
                list.PopClip();
            var tex = textures[random.Next(textures.Length)];
            var grid = random.Next(3) == 0;
            // On whole pixels, half pixels or anywhere; a third of the quads are 5x5 cells of a grid, edge to edge.
            float Coordinate(int max) => grid ? random.Next(max / 5) * 5 : random.Next(2) == 0 ? random.Next(max) + 0.5f * random.Next(2) : (float)random.NextDouble() * max;
            var x = Coordinate(RenderWidth);
            var y = Coordinate(RenderHeight);
            var w = grid ? 5 : 1 + random.Next(30) + 0.5f * random.Next(2);
            var h = grid ? 5 : 1 + random.Next(20);
            var color = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(100, 256));
            if (random.Next(10) == 0)
                list.AddQuad(tex, new(x, y), new(x + w, y + h), new(x, y + 2 * h), new(x - w, y + h), new Rect(0, 0, 1, 1), color);
            else
                list.AddQuad(tex, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), new Rect(0, 0, 1, 1), color, opaque: random.Next(15) == 0);
        }
        list.PopClip();
        var shots = new List<byte[]>();
        var calls = new List<int>();
        foreach (var regroup in new[] { false, true })
        {
            b.Regroup = regroup;
            b.Render(list);
            calls.Add(b.QuadDrawCalls);
            shots.Add(m_window.Screenshot().Data);
            Assert.Equal(regroup, b.QuadsRegrouped > 0);
        }
        b.Regroup = true;
        Assert.True(calls[1] < calls[0] * 9 / 10, "draw calls " + calls[0] + " in the list's order, " + calls[1] + " regrouped");
        var differ = shots[0].Where((v, i) => v != shots[1][i]).Count();
        Assert.True(differ == 0, differ + " bytes differ");
        foreach (var tex in textures.Where(t => t != 0))
            b.DestroyTexture(tex);
    }
}
