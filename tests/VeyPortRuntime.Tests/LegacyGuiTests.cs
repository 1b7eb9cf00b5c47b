/*
 * Checks how the legacy GUIText and GUITexture components turn a viewport point, an anchor and
 * pixel offsets into screen quads. Text and Picture build a component on a fresh scene object;
 * Quads then runs one engine frame and returns the quads it drew, and Bounds reduces them to a
 * rectangle the tests compare. The display is fixed at 1920 by 1080, so the viewport point (0.5,
 * 0.5) is pixel (960, 540) throughout. A property has to be set before Quads is called, since the
 * quads come from the frame that call runs.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class LegacyGuiTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create(display: new DisplayInfo(1920, 1080, 60f));

    public void Dispose() => m_engine.Dispose();

    DrawCommand[] Quads()
    {
        m_engine.Step();
        return m_engine.Backend.LastFrame!.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();
    }

    static Rect Bounds(IEnumerable<DrawCommand> quads)
    {
        // P0 and P2 are taken as opposite corners, and the min and max of both keep the result
        // right whichever way round a quad is drawn. No quads fails the test here instead of
        // giving a meaningless rectangle.
        var q = quads.ToArray();
        Assert.NotEmpty(q);
        var minX = q.Min(c => Math.Min(c.P0.X, c.P2.X));
        var minY = q.Min(c => Math.Min(c.P0.Y, c.P2.Y));
        var maxX = q.Max(c => Math.Max(c.P0.X, c.P2.X));
        var maxY = q.Max(c => Math.Max(c.P0.Y, c.P2.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    GUIText Text(string text, float x, float y, int anchor = 0)
    {
        var o = new SceneObject("label");
        o.Transform.Position = new Vector3(x, y, 0);
        var t = o.AddComponent<GUIText>();
        t.text = text;
        t.anchor = anchor;
        return t;
    }

    /// <summary>
    /// For a 200 by 40 block, anchor 4 takes half the size off the point (960 - 100 = 860, 540 - 20
    /// = 520) and anchor 8 takes all of it (760, 500). The y offset counts upwards while screen y
    /// counts downwards, so an offset of 10 gives 510.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0, 860, 520)]
    [InlineData(0, 0, 0, 960, 540)]
    [InlineData(8, 0, 0, 760, 500)]
    [InlineData(4, 10, 10, 870, 510)]
    public void A_text_block_sits_at_its_anchor_point_moved_by_its_pixel_offset(int anchor, float dx, float dy, float left, float top)
    {
        var r = GUIText.Place(anchor, new Vector2(dx, dy), new Vector2(0.5f, 0.5f), 1920, 1080, new Vector2(200, 40));
        Assert.Equal(new Rect(left, top, 200, 40), r);
    }

    [Fact]
    public void Drawn_texts_hang_below_stand_on_or_centre_on_their_point_at_each_of_the_nine_anchors()
    {
        var label = Text("Energy 3", 0.5f, 0.5f);
        var point = new Vector2(960, 540);
        for (var anchor = 0; anchor < 9; anchor++)
        {
            label.anchor = anchor;
            var b = Bounds(Quads());
            // The anchor number runs row by row: 5 is column 2, row 1, so the text's right edge
            // and vertical middle must meet the point.
            var column = anchor % 3;
            var row = anchor / 3;
            var cx = column switch { 0 => b.X - 2, 1 => b.X + b.Width / 2, _ => b.XMax + 2 };
            var cy = row switch { 0 => b.Y - 4, 1 => b.Y + b.Height / 2, _ => b.YMax + 4 };
            Assert.True(Math.Abs(cx - point.X) <= 6, "anchor " + anchor + ": x " + b);
            Assert.True(Math.Abs(cy - point.Y) <= 8, "anchor " + anchor + ": y " + b);
        }

        label.anchor = 4;
        var before = Bounds(Quads());
        label.pixelOffset = new Vector2(10, 10);
        var after = Bounds(Quads());
        Assert.Equal((before.X + 10, before.Y - 10), (after.X, after.Y));
    }

    [Fact]
    public void Alignment_lines_up_the_lines_of_a_block_and_colour_changes_tint_it_without_a_new_style()
    {
        var label = Text("a\nwide line", 0.5f, 0.5f);
        label.alignment = 2;
        var quads = Quads();
        // Glyphs of one line share a 20 pixel band of P0.Y, which splits the quads into lines
        // without knowing the font's metrics.
        var lines = quads.GroupBy(q => MathF.Round(q.P0.Y / 20)).ToArray();
        Assert.True(lines.Length >= 2);
        Assert.True(Math.Abs(Bounds(lines.First()).XMax - Bounds(lines.Last()).XMax) <= 3);

        label.color = new Color(1.2f, -0.1f, 0.5f, 1f);
        // Channels are clamped to 0..1 and held in steps of 1/255: 0.5 * 255 = 127.5 becomes 128.
        Assert.Equal(new Color(1f, 0f, 128 / 255f, 1f), label.color);
        Assert.All(Quads(), q => Assert.Equal(new Color32(255, 0, 128, 255), q.Color));
    }

    [Fact]
    public void Empty_and_null_texts_draw_nothing()
    {
        var label = Text("", 0.5f, 0.5f);
        Assert.Empty(Quads());
        label.text = null!;
        Assert.Equal("", label.text);
        Assert.Empty(Quads());
    }

    GUITexture Picture(Color? color = null)
    {
        var tex = new Texture2D(4, 4);
        tex.SetPixels32(Enumerable.Repeat(new Color32(200, 100, 50, 255), 16).ToArray());
        tex.Apply();
        var o = new SceneObject("logo");
        o.Transform.Position = new Vector3(0.5f, 0.5f, 0);
        // With a zero scale the picture's size comes from its pixel inset alone.
        o.Transform.LocalScale = Vector3.Zero;
        var g = o.AddComponent<GUITexture>();
        g.texture = tex;
        g.pixelInset = new Rect(-64, -64, 128, 128);
        if (color is { } c)
            g.color = c;
        return g;
    }

    [Fact]
    public void A_picture_covers_its_inset_around_its_point()
    {
        Picture();
        var q = Assert.Single(Quads());
        Assert.Equal(new Rect(896, 476, 128, 128), Bounds(new[] { q }));
    }

    /// <summary>
    /// A channel of 0.5 means full strength: the value is doubled and capped, so 0.25 gives 128 and
    /// 1 still gives 255.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 255, 255)]
    [InlineData(0.5f, 0.25f, 255, 128)]
    [InlineData(1f, 1f, 255, 255)]
    [InlineData(0.25f, 0.5f, 128, 255)]
    public void The_tint_is_at_half_intensity(float grey, float alpha, byte channel, byte opacity)
    {
        Picture(new Color(grey, grey, grey, alpha));
        Assert.Equal(new Color32(channel, channel, channel, opacity), Assert.Single(Quads()).Color);
    }

    [Fact]
    public void A_new_picture_is_untinted_and_no_texture_or_no_alpha_draws_nothing()
    {
        var g = Picture(new Color(0.5f, 0.5f, 0.5f, 0f));
        Assert.Empty(Quads());
        // The alpha is put back first, so the missing texture alone explains the next empty frame.
        g.color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        g.texture = null;
        Assert.Empty(Quads());
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), new SceneObject("fresh").AddComponent<GUITexture>().color);
    }
}
