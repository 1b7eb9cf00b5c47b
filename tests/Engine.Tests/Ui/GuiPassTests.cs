/*
 * Checks the GUI pass itself: the order of its events, mouse and touch handling, and the quads
 * that labels, buttons, textures and groups leave in the draw list. A test registers a callback
 * through GuiProbe, sets input, calls Step, and then inspects LastDrawList or values the callback
 * captured. Textured and Bounds reduce the draw list to the glyph and picture quads and their
 * extent. GUI coordinates start at the top left but input positions at the bottom left, so tests
 * convert y using the draw list's height, which they read after a first Step.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class GuiPassTests
{
    // Quads with a texture: glyphs and pictures, not plain fills.
    static List<DrawCommand> Textured(DrawList list)
    {
        var r = new List<DrawCommand>();
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Quad && c.Texture != 0)
                r.Add(c);
        return r;
    }

    /// <summary>
    /// Smallest rectangle around the corners of the given quads. It starts from inverted extremes
    /// that the first corner replaces, so at least one quad is needed for a meaningful result.
    /// </summary>
    static Rect Bounds(IEnumerable<DrawCommand> quads)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in quads)
            foreach (var p in new[] { q.P0, q.P1, q.P2, q.P3 })
            {
                x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
                x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
            }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void The_pass_runs_layout_then_the_frames_input_then_repaint_and_only_repaint_draws()
    {
        using var t = TestEngine.Create();
        var style = new GuiStyle { FontSize = 20 };
        var counts = new List<(GuiEventType, int)>();
        GuiProbe.Add(() =>
        {
            // The draw list is filled while the pass runs, so the difference in its quad count is
            // what this one label drew during the current event.
            var before = t.Engine.LastDrawList.QuadCount;
            Gui.Label(new Rect(10, 10, 400, 50), "Hello", style);
            counts.Add((GuiEvent.Current.Type, t.Engine.LastDrawList.QuadCount - before));
        });
        t.Step();
        // With no input there are just two events. The five quads are the five letters of "Hello".
        Assert.Equal(new[] { (GuiEventType.Layout, 0), (GuiEventType.Repaint, 5) }, counts);

        // Drops the first frame's entries, so that the next comparison sees a single pass.
        counts.Clear();
        t.Input.MousePosition = new Vector2(100, 100);
        t.Input.MouseButtons[0] = true;
        t.SetKey(Engine.Devices.KeyCode.Space, true);
        t.Step();
        Assert.Equal(new[] { GuiEventType.Layout, GuiEventType.MouseMove, GuiEventType.MouseDown, GuiEventType.KeyDown, GuiEventType.Repaint }, counts.Select(c => c.Item1));
        Assert.All(counts.Where(c => c.Item1 != GuiEventType.Repaint), c => Assert.Equal(0, c.Item2));
        Assert.Equal(5, counts[^1].Item2);

        // The glyphs are real rasterized coverage: the atlas holds ink where the first quad samples.
        var q = Textured(t.Engine.LastDrawList)[0];
        // Looks up the same text with the same style settings as the drawn label, so glyph 0 is
        // the "H" behind the first quad.
        var page = TextLayout.Get("Hello", style.Settings(false, 0)).Glyphs[0];
        var tex = page.Atlas.PageTexture(page.Page);
        Assert.Equal(tex.GpuHandle, q.Texture);
        var ink = 0;
        // Texture coordinates run from 0 to 1; multiplying by the page size gives the texel range
        // of this glyph.
        for (var y = (int)(page.Uv.Y * tex.Height); y < (int)(page.Uv.YMax * tex.Height); y++)
            for (var x = (int)(page.Uv.X * tex.Width); x < (int)(page.Uv.XMax * tex.Width); x++)
                if (tex.GetPixel(x, y).A > 0.5f)
                    ink++;
        Assert.True(ink > page.Width * page.Height / 5, "an 'H' covers a good part of its box, got " + ink);
        // Outside a pass the current event is Ignore, and Gui calls throw instead of drawing
        // nothing.
        Assert.Equal(GuiEventType.Ignore, GuiEvent.Current.Type);
        Assert.Throws<InvalidOperationException>(() => Gui.Label(new Rect(0, 0, 1, 1), "outside"));
    }

    [Fact]
    public void Mouse_positions_are_flipped_to_a_top_left_origin()
    {
        using var t = TestEngine.Create();
        Vector2? seen = null;
        GuiProbe.Add(() =>
        {
            if (GuiEvent.Current.Type == GuiEventType.MouseDown)
                seen = GuiEvent.Current.MousePosition;
        });
        t.Input.MousePosition = new Vector2(30, 1000);
        t.Input.MouseButtons[0] = true;
        t.Step();
        // The test screen is 1080 px high, so an input y of 1000 becomes 1080 - 1000 = 80 from the
        // top.
        Assert.Equal(new Vector2(30, 80), seen);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.MiddleRight, 2, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerCenter, 1, 2)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Alignment_places_the_text_inside_the_rectangle(TextAnchor anchor, int col, int row)
    {
        using var t = TestEngine.Create();
        var rect = new Rect(100, 200, 600, 300);
        var style = new GuiStyle { FontSize = 30, Alignment = anchor, Padding = new RectOffset(10, 10, 10, 10) };
        GuiProbe.Add(() => Gui.Label(rect, "HHHH", style));
        t.Step();
        var b = Bounds(Textured(t.Engine.LastDrawList));
        var size = style.CalcSize(new GuiContent("HHHH"));
        // The ink of capitals sits inside the measured line box; compare the box's expected corner.
        var expectX = rect.X + 10 + (rect.Width - 20 - (size.X - 20)) * col * 0.5f;
        var expectY = rect.Y + 10 + (rect.Height - 20 - (size.Y - 20)) * row * 0.5f;
        Assert.InRange(b.X - expectX, 0, 4);
        // Capitals start below the top of the line box, so the ink may begin up to 40% of the
        // measured height lower.
        Assert.InRange(b.Y - expectY, 0, size.Y * 0.4f);
        Assert.True(b.XMax <= expectX + size.X - 20 + 1, "ink ends inside the measured width");
        Assert.True(b.YMax <= expectY + size.Y - 20 + 1, "ink ends inside the measured height");
    }

    [Fact]
    public void Text_colour_is_the_style_colour_times_the_gui_colours_and_rich_colours_override_it()
    {
        using var t = TestEngine.Create();
        var style = new GuiStyle { FontSize = 20 };
        style.Normal.TextColor = new Color(1, 1, 1, 1);
        GuiProbe.Add(() =>
        {
            Gui.Color = new Color(1, 1, 1, 0.5f);
            Gui.ContentColor = new Color(0, 1, 0, 1);
            Gui.Label(new Rect(0, 0, 500, 40), "a<color=#ff0000>b</color>", style);
        });
        t.Step();
        var quads = Textured(t.Engine.LastDrawList);
        // Tags produce no quads, which leaves one for "a" and one for "b".
        Assert.Equal(2, quads.Count);
        // White style colour times green content colour, with alpha 1 * 0.5 * 1; 0.5 * 255 = 127.5
        // is stored as 128.
        Assert.Equal(new Color32(0, 255, 0, 128), quads[0].Color);
        // The rich colour replaces the style's colour but is still multiplied by the GUI colours,
        // so the halved alpha stays as well.
        Assert.Equal(new Color32(0, 0, 0, 128), quads[1].Color); // red times the green content colour
    }

    [Theory]
    [InlineData(150, 150, 150, 150, true)]   // down and up inside
    [InlineData(150, 150, 900, 900, false)]  // released outside
    [InlineData(900, 900, 150, 150, false)]  // pressed outside
    public void A_button_clicks_when_the_pointer_goes_down_and_up_inside(float downX, float downY, float upX, float upY, bool clicks)
    {
        // Mouse and touch must give the same result. Each round creates its own engine, so no
        // press or hover state carries over from the mouse round.
        foreach (var touch in new[] { false, true })
        {
            using var t = TestEngine.Create();
            var clicked = 0;
            // Button rectangle in GUI space (top-left origin): y 100..200 from the top.
            GuiProbe.Add(() => { if (Gui.Button(new Rect(100, 100, 200, 100), "OK")) clicked++; });
            // A first frame has to be drawn before the draw list can supply the screen height.
            t.Step();
            var h = t.Engine.LastDrawList.Height;
            if (touch)
                t.SetTouch(new Vector2(downX, h - downY));
            else
            {
                t.Input.MousePosition = new Vector2(downX, h - downY);
                t.Input.MouseButtons[0] = true;
            }
            t.Step();
            // Pressing alone must not click; the click belongs to the release.
            Assert.Equal(0, clicked);
            if (touch)
            {
                // A lifted touch is passed as null and has no position, so the finger is moved in
                // one step and lifted in the next. The mouse can move and release in the same
                // step.
                t.SetTouch(new Vector2(upX, h - upY));
                t.Step();
                t.SetTouch(null);
            }
            else
            {
                t.Input.MousePosition = new Vector2(upX, h - upY);
                t.Input.MouseButtons[0] = false;
            }
            t.Step();
            Assert.Equal(clicks ? 1 : 0, clicked);
            // Two idle frames show that a click is reported once and not again while nothing
            // happens.
            t.Step(2);
            Assert.Equal(clicks ? 1 : 0, clicked);
        }
    }

    [Fact]
    public void A_button_in_front_takes_the_press_from_one_behind_it()
    {
        using var t = TestEngine.Create();
        int back = 0, front = 0;
        // The lower depth is in front. The back button is added first and covers the same
        // rectangle, so the outcome depends on depth and not on position.
        GuiProbe.Add(() => { Gui.Depth = 10; if (Gui.Button(new Rect(0, 0, 300, 300), "back")) back++; });
        GuiProbe.Add(() => { Gui.Depth = -10; if (Gui.Button(new Rect(0, 0, 300, 300), "front")) front++; });
        t.Step();
        var h = t.Engine.LastDrawList.Height;
        t.Input.MousePosition = new Vector2(50, h - 50);
        t.Input.MouseButtons[0] = true;
        t.Step();
        t.Input.MouseButtons[0] = false;
        t.Step();
        Assert.Equal((0, 1), (back, front));
    }

    [Fact]
    public void Textures_are_drawn_tinted_with_the_gui_colour_and_fitted_by_scale_mode()
    {
        using var t = TestEngine.Create();
        var tex = new Texture2D(200, 100);
        GuiProbe.Add(() =>
        {
            Gui.Color = new Color(1, 0.5f, 1, 0.25f);
            // A 200 x 100 texture fitted into 100 x 100 keeps its 2:1 shape: it becomes 100 x 50,
            // centred with 25 px free above and below.
            Gui.DrawTexture(new Rect(0, 0, 100, 100), tex, ScaleMode.ScaleToFit, true, 0);
            Gui.Color = Color.White;
            // Here the texture is scaled until its height fills the square, which makes it 200 px
            // wide. The middle 100 px are shown, so u starts at 50 / 200 = 0.25.
            Gui.DrawTexture(new Rect(0, 0, 100, 100), tex, ScaleMode.ScaleAndCrop, true, 0);
            Gui.DrawTexture(new Rect(10, 20, 30, 40), tex);
        });
        t.Step();
        var q = Textured(t.Engine.LastDrawList);
        Assert.Equal(3, q.Count);
        Assert.Equal(tex.GpuHandle, q[0].Texture);
        // 0.5 * 255 = 127.5 is stored as 128, and 0.25 * 255 = 63.75 as 64.
        Assert.Equal(new Color32(255, 128, 255, 64), q[0].Color);
        Assert.Equal(new Rect(0, 25, 100, 50), Bounds(new[] { q[0] }));
        Assert.Equal(new Rect(0, 0, 100, 100), Bounds(new[] { q[1] }));
        Assert.Equal(0.25f, q[1].Uv0.X, 3); // the sides are cropped
        Assert.Equal(new Rect(10, 20, 30, 40), Bounds(new[] { q[2] }));
    }

    [Fact]
    public void Without_alpha_blending_a_texture_is_drawn_opaque()
    {
        using var t = TestEngine.Create();
        var tex = new Texture2D(8, 8);
        GuiProbe.Add(() =>
        {
            Gui.DrawTexture(new Rect(0, 0, 10, 10), tex, ScaleMode.StretchToFill, false);
            Gui.DrawTexture(new Rect(0, 0, 10, 10), tex, ScaleMode.StretchToFill, true);
            Gui.DrawTextureWithTexCoords(new Rect(0, 0, 10, 10), tex, new Rect(0, 0, 0.5f, 0.5f), false);
            Gui.DrawTextureWithTexCoords(new Rect(0, 0, 10, 10), tex, new Rect(0, 0, 0.5f, 0.5f));
            Gui.DrawTexture(new Rect(0, 0, 10, 10), tex);
        });
        t.Step();
        // The expected values follow the order of the calls: false for blending gives an opaque
        // quad, and the overloads called without that argument blend.
        Assert.Equal(new[] { true, false, true, false, false }, Textured(t.Engine.LastDrawList).Select(c => c.Opaque));
    }

    [Fact]
    public void A_group_moves_and_clips_what_is_inside()
    {
        using var t = TestEngine.Create();
        var style = new GuiStyle { FontSize = 20 };
        GuiProbe.Add(() =>
        {
            Gui.BeginGroup(new Rect(500, 300, 100, 50));
            Gui.Label(new Rect(0, 0, 100, 50), "in", style);
            Gui.EndGroup();
        });
        t.Step();
        var cmds = t.Engine.LastDrawList.Commands.ToArray();
        // The clip must open before the label's quads and close after them, so it is the first and
        // the last command of the frame.
        Assert.Equal(DrawKind.PushClip, cmds[0].Kind);
        Assert.Equal(new Rect(500, 300, 100, 50), cmds[0].Clip);
        Assert.Equal(DrawKind.PopClip, cmds[^1].Kind);
        // The label asks for x = 0 inside the group, so its ink appears near the group's left edge
        // at 500.
        Assert.InRange(Bounds(Textured(t.Engine.LastDrawList)).X, 500, 510);
    }

    [Fact]
    public void A_frame_allocates_nothing_without_gui_behaviours_or_with_unchanged_labels()
    {
        using var t = TestEngine.Create();
        // Warm-up frames let one-time allocations happen before the measurement starts.
        t.Step(30);
        Assert.Equal(0, t.SteadyAllocation(20));

        var style = new GuiStyle { FontSize = 24, WordWrap = true, Alignment = TextAnchor.MiddleCenter };
        GuiProbe.Add(() =>
        {
            Gui.Label(new Rect(0, 0, 800, 200), "60 fps   17.9 ms slowest", style);
            Gui.Label(new Rect(0, 200, 800, 200), "<b>1% low</b> 52 fps", style);
            // The probe's own event list grows by two entries a frame. Reserving its capacity
            // keeps a resize of that list out of the measured frames.
            Gui.Box(new Rect(0, 400, 300, 100), "box");
        }).Events.Capacity = 10_000;
        t.Step(30);
        Assert.Equal(0, t.SteadyAllocation(20));
    }
}
