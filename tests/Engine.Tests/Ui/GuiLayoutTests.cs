/*
 * Checks automatic GUI layout: placing labels in areas and rows, scrolling and clipping, wrapping
 * inside a scroll view, and what happens when layout is off or inconsistent. A test gives GuiProbe
 * a callback, which runs once per GUI event, so one Step calls it for Layout first and for Repaint
 * last. Results are read from the engine's last draw list, from variables the callback captures,
 * or from the log. Input set on the test engine takes effect in the next Step.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class GuiLayoutTests
{
    [Fact]
    public void Layout_measures_then_later_events_place_in_the_same_order()
    {
        using var t = TestEngine.Create();
        var style = new GuiStyle { FontSize = 20 };
        var rects = new List<(GuiEventType, Rect)>();
        GuiProbe.Add(() =>
        {
            GuiLayout.BeginArea(new Rect(100, 50, 800, 600));
            GuiLayout.Label("first", style);
            GuiLayout.Space(30);
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("left", style, GuiLayout.Width(200));
            GuiLayout.Label("right", style);
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        });
        // Capture the rectangles by drawing boxes where the labels land.
        t.Step();
        // The measured height of one line, used below as the expected distance between rows
        // together with the 30 px space.
        var line = style.CalcSize(new GuiContent("first")).Y;
        var quads = new List<DrawCommand>();
        foreach (var c in t.Engine.LastDrawList.Commands)
            if (c.Kind == DrawKind.Quad)
                quads.Add(c);
        // "first" at the area's corner, "left" and "right" one line and 30 px further down, side by side.
        var firstTop = quads.Take(5).Min(q => q.P0.Y);
        var rowTop = quads.Skip(5).Min(q => q.P0.Y);
        Assert.InRange(quads[0].P0.X, 100, 103);
        Assert.InRange(rowTop - firstTop, line + 30 - 3, line + 30 + 3);
        // The fixed width of 200 puts "right" at 100 + 200 = 300, however narrow the word "left"
        // is. The 3 px of slack covers the empty margin beside a glyph's ink.
        var rightStart = quads.Skip(9).Min(q => q.P0.X);
        Assert.InRange(rightStart, 300, 303);
    }

    static string Report(int lines)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < lines; i++)
            sb.Append("ok   line ").Append(i).Append('\n');
        // The last line break is removed because it would count as one more, empty line in the
        // measured height.
        return sb.ToString().TrimEnd('\n');
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_scrolls_with_wheel_and_drag()
    {
        using var t = TestEngine.Create();
        var style = new GuiStyle { FontSize = 20 };
        var report = Report(200);
        // The view keeps no position for the caller: BeginScrollView takes the old offset and
        // returns the new one, so the variable must live outside the callback.
        var scroll = Vector2.Zero;
        GuiProbe.Add(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 600, 400));
            scroll = GuiLayout.BeginScrollView(scroll, GuiLayout.Width(600), GuiLayout.Height(400));
            GuiLayout.Label(report, style);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        });
        t.Step();
        var list = t.Engine.LastDrawList;
        var clips = list.Commands.ToArray().Where(c => c.Kind == DrawKind.PushClip).Select(c => c.Clip).ToArray();
        Assert.Contains(new Rect(0, 0, 600, 400), clips);
        // Only the lines that show are drawn: about 400 px worth, not 200 lines.
        var glyphs = list.Commands.ToArray().Count(c => c.Kind == DrawKind.Quad && c.Texture != 0);
        // The 200 lines hold 1690 characters other than spaces (6 letters each, plus 490 digits),
        // so a count of at most 400 shows that hidden lines were skipped.
        Assert.InRange(glyphs, 50, 400);

        var h = list.Height;
        var contentHeight = style.CalcSize(new GuiContent(report)).Y;
        // Input counts y from the bottom of the screen, so h - 200 is 200 px below the top, inside
        // the 400 px high view.
        t.Input.MousePosition = new Vector2(300, h - 200);
        t.Input.Scroll = new Vector2(0, -2); // towards the player: content moves up
        t.Step();
        // Two wheel units move the view 80 px, so one unit is 40 px.
        Assert.Equal(80, scroll.Y, 0.01);

        t.Input.MouseButtons[0] = true;
        // The press needs a step of its own, so that the drag has a starting point to be measured
        // from.
        t.Step();
        // The finger drags the content 30 px up the screen: the view moves 30 px further down the content.
        t.Input.MousePosition = new Vector2(300, h - 170);
        t.Step();
        // 80 from the wheel plus 30 from the drag. The sum also shows that the wheel value counted
        // for one step and was not applied again.
        Assert.Equal(110, scroll.Y, 0.01);
        t.Input.MouseButtons[0] = false;
        t.Step();

        // Scrolling stops at the end of the content.
        t.Input.Scroll = new Vector2(0, -10000);
        t.Step();
        // The largest offset is the content height less the 400 px that are visible.
        Assert.Equal(contentHeight - 400, scroll.Y, 0.5);
        t.Input.Scroll = new Vector2(0, 10000);
        t.Step();
        Assert.Equal(0, scroll.Y);
    }

    [Fact]
    public void Wrapped_labels_in_a_scroll_view_wrap_to_its_width_and_the_content_grows()
    {
        using var t = TestEngine.Create();
        var style = new GuiStyle { FontSize = 20, WordWrap = true };
        var text = string.Join(" ", Enumerable.Repeat("word", 200));
        // Far past the end on purpose: the view pulls it back to its limit, which reveals the
        // content height that layout worked out.
        var scroll = new Vector2(0, 100000);
        GuiProbe.Add(() =>
        {
            scroll = GuiLayout.BeginScrollView(scroll, GuiLayout.Width(300), GuiLayout.Height(200));
            GuiLayout.Label(text, style);
            GuiLayout.EndScrollView();
        });
        t.Step();
        var expected = style.CalcHeight(new GuiContent(text), 300) - 200;
        // Guards the test itself: if the text had stayed on one line, the expected value would be
        // negative and would prove nothing about wrapping.
        Assert.True(expected > 500);
        Assert.Equal(expected, scroll.Y, 0.5);
        var glyphs = t.Engine.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Texture != 0).ToArray();
        Assert.All(glyphs, g => Assert.InRange(g.P1.X, 0, 301));
    }

    [Fact]
    public void A_behaviour_without_the_layout_event_draws_and_layout_calls_fail_clearly()
    {
        using var t = TestEngine.Create();
        Exception? error = null;
        var probe = GuiProbe.Add(() =>
        {
            Gui.Label(new Rect(0, 0, 100, 30), "x");
            // Catching the exception inside the callback lets the pass finish, so the event list
            // can still be checked. Gui.Label above works without layout because it is given its
            // rectangle.
            if (GuiEvent.Current.Type == GuiEventType.Repaint)
                error = Record.Exception(() => GuiLayout.Label("y"));
        });
        // Has to be set before the first step, or that step would already send a Layout event.
        probe.UseGuiLayout = false;
        t.Step();
        Assert.Equal(new[] { GuiEventType.Repaint }, probe.Events);
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void A_pass_that_changes_its_layout_between_events_warns_once_and_keeps_running()
    {
        using var t = TestEngine.Create();
        var frame = 0;
        GuiProbe.Add(() =>
        {
            GuiLayout.Label("always");
            // In frames 0 and 2 Repaint asks for a label that Layout did not see. That makes two
            // mismatched passes, yet a single warning is expected.
            if (GuiEvent.Current.Type == GuiEventType.Repaint && frame % 2 == 0)
                GuiLayout.Label("sometimes");
        });
        for (frame = 0; frame < 4; frame++)
            t.Step();
        Assert.Single(t.LogTexts, m => m.StartsWith("[Gui] the automatic layout of GuiProbe differs", StringComparison.Ordinal));
    }
}
