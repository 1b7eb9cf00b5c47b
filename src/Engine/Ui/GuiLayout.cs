// Automatic GUI layout: elements placed one after another in vertical and horizontal groups, areas and
// scroll views, sized by what they show.
//
// Relies on: LayoutCache (one per behaviour, kept by GuiRunner) and Gui for drawing and input. The
// Layout event measures (these calls record and return empty results); the events after it place,
// reading the rectangles back in the same order. Options take a span, so passing a few allocates
// nothing.
using System.Numerics;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>Automatic GUI layout.</summary>
public static class GuiLayout
{
    // ---- options --------------------------------------------------------------------------------

    /// <summary>A fixed width.</summary>
    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Kind.Width, width);

    /// <summary>A fixed height.</summary>
    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Kind.Height, height);

    /// <summary>The narrowest the element may get.</summary>
    public static GuiLayoutOption MinWidth(float width) => new(GuiLayoutOption.Kind.MinWidth, width);

    /// <summary>The lowest the element may get.</summary>
    public static GuiLayoutOption MinHeight(float height) => new(GuiLayoutOption.Kind.MinHeight, height);

    /// <summary>Whether the element widens to the room there is.</summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);

    /// <summary>Whether the element heightens to the room there is.</summary>
    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    // ---- elements -------------------------------------------------------------------------------

    /// <summary>A text in the skin's label style.</summary>
    public static void Label(string? text, params ReadOnlySpan<GuiLayoutOption> options) => Label(text, Gui.Skin.Label, options);

    /// <summary>A text in a style.</summary>
    public static void Label(string? text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (Element(text, style, options, out var r))
            Gui.Label(r, text, style);
    }

    /// <summary>A framed area with a text, in the skin's box style.</summary>
    public static void Box(string? text, params ReadOnlySpan<GuiLayoutOption> options) => Box(text, Gui.Skin.Box, options);

    /// <summary>A framed area with a text, in a style.</summary>
    public static void Box(string? text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (Element(text, style, options, out var r))
            Gui.Box(r, text, style);
    }

    /// <summary>A push button in the skin's button style; true on the event where it is clicked.</summary>
    public static bool Button(string? text, params ReadOnlySpan<GuiLayoutOption> options) => Button(text, Gui.Skin.Button, options);

    /// <summary>A push button in a style; true on the event where it is clicked.</summary>
    public static bool Button(string? text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        ArgumentNullException.ThrowIfNull(style);
        return Element(text, style, options, out var r) && Gui.Button(r, text, style);
    }

    /// <summary>A gap of a number of pixels along the group's direction.</summary>
    public static void Space(float pixels)
    {
        var c = Cache();
        if (c.Recording)
        {
            var horizontal = InHorizontal(c);
            c.Add(new LayoutCache.Entry { K = LayoutCache.Kind.Space, FixW = horizontal ? pixels : 0, FixH = horizontal ? 0 : pixels });
            return;
        }
        c.Next(LayoutCache.Kind.Space, null, null);
    }

    /// <summary>A gap that takes whatever room is left.</summary>
    public static void FlexibleSpace()
    {
        var c = Cache();
        if (c.Recording)
        {
            c.Add(new LayoutCache.Entry { K = LayoutCache.Kind.Flexible, FixW = -1, FixH = -1, ExpW = true, ExpH = true });
            return;
        }
        c.Next(LayoutCache.Kind.Flexible, null, null);
    }

    // ---- groups ---------------------------------------------------------------------------------

    /// <summary>Starts a column.</summary>
    public static void BeginVertical(params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(LayoutCache.Kind.Vertical, options);

    /// <summary>Ends a column.</summary>
    public static void EndVertical() => EndGroup(LayoutCache.Kind.Vertical);

    /// <summary>Starts a row.</summary>
    public static void BeginHorizontal(params ReadOnlySpan<GuiLayoutOption> options) => BeginGroup(LayoutCache.Kind.Horizontal, options);

    /// <summary>Ends a row.</summary>
    public static void EndHorizontal() => EndGroup(LayoutCache.Kind.Horizontal);

    /// <summary>Starts an area of the screen (a fixed rectangle) with its own automatic layout inside.</summary>
    public static void BeginArea(Rect screenRect)
    {
        var c = Cache();
        if (c.Recording)
            c.Add(new LayoutCache.Entry { K = LayoutCache.Kind.Area, FixW = screenRect.Width, FixH = screenRect.Height, R = screenRect });
        else
            c.Next(LayoutCache.Kind.Area, null, null);
        Gui.BeginGroup(screenRect);
    }

    /// <summary>Ends an area.</summary>
    public static void EndArea()
    {
        var c = Cache();
        if (c.Recording)
            c.Close(LayoutCache.Kind.Area);
        else
            c.SkipEnd();
        Gui.EndGroup();
    }

    /// <summary>
    /// Starts a scroll view whose content is laid out automatically in a column; it takes the room it is
    /// given (or Width/Height), clips its content and scrolls with the wheel and with a drag. Returns the
    /// scroll position to pass back next time.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var c = Cache();
        if (c.Recording)
        {
            var entry = new LayoutCache.Entry { K = LayoutCache.Kind.Scroll, FixW = -1, FixH = -1, ExpW = true, ExpH = true };
            Apply(ref entry, options);
            c.Add(entry);
            Gui.BeginScrollView(default, scrollPosition, default);
            return scrollPosition;
        }
        var e = c.Next(LayoutCache.Kind.Scroll, null, null);
        return Gui.BeginScrollView(e.R, scrollPosition, new Rect(0, 0, e.ContentW, e.ContentH));
    }

    /// <summary>Ends a scroll view.</summary>
    public static void EndScrollView()
    {
        var c = Cache();
        if (c.Recording)
            c.Close(LayoutCache.Kind.Scroll);
        else
            c.SkipEnd();
        Gui.EndScrollView();
    }

    // ---- internals ------------------------------------------------------------------------------

    static LayoutCache Cache()
    {
        Gui.Current();
        return GuiRunner.Context.Layout ?? throw new InvalidOperationException("automatic layout is off for this behaviour (UseGuiLayout is false)");
    }

    static bool InHorizontal(LayoutCache c) => c.InnermostOpen == LayoutCache.Kind.Horizontal;

    static bool Element(string? text, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options, out Rect rect)
    {
        var c = Cache();
        if (c.Recording)
        {
            var entry = new LayoutCache.Entry
            {
                K = LayoutCache.Kind.Element,
                Style = style,
                Text = text ?? "",
                FixW = style.FixedWidth > 0 ? style.FixedWidth : -1,
                FixH = style.FixedHeight > 0 ? style.FixedHeight : -1,
                Wrap = style.WordWrap,
                ExpW = style.StretchWidth || style.WordWrap,
                ExpH = style.StretchHeight,
            };
            Apply(ref entry, options);
            c.Add(entry);
            rect = default;
            return false;
        }
        rect = c.Next(LayoutCache.Kind.Element, style, text).R;
        return true;
    }

    static void BeginGroup(LayoutCache.Kind kind, ReadOnlySpan<GuiLayoutOption> options)
    {
        var c = Cache();
        if (c.Recording)
        {
            var entry = new LayoutCache.Entry { K = kind, FixW = -1, FixH = -1 };
            Apply(ref entry, options);
            c.Add(entry);
            return;
        }
        c.Next(kind, null, null);
    }

    static void EndGroup(LayoutCache.Kind kind)
    {
        var c = Cache();
        if (c.Recording)
            c.Close(kind);
        else
            c.SkipEnd();
    }

    static void Apply(ref LayoutCache.Entry e, ReadOnlySpan<GuiLayoutOption> options)
    {
        foreach (var o in options)
        {
            switch (o.Type)
            {
                case GuiLayoutOption.Kind.Width: e.FixW = Math.Max(0, o.Value); e.ExpW = false; break;
                case GuiLayoutOption.Kind.Height: e.FixH = Math.Max(0, o.Value); e.ExpH = false; break;
                case GuiLayoutOption.Kind.MinWidth: e.MinOptW = Math.Max(0, o.Value); break;
                case GuiLayoutOption.Kind.MinHeight: e.MinOptH = Math.Max(0, o.Value); break;
                case GuiLayoutOption.Kind.ExpandWidth: e.ExpW = o.Value != 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: e.ExpH = o.Value != 0; break;
            }
        }
    }
}
