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
