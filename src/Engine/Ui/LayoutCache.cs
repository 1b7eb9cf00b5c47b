// The automatic layout of one behaviour's GUI pass.
//
// The Layout event records the pass's layout calls as a flat list of entries (groups hold the index of
// their end); Resolve then measures them (widths first, since wrapped text needs its width to know its
// height) and places them. The other events of the frame replay the same calls and read the rectangles
// back in order. A pass whose calls differ between events gets stacked fallback rectangles and a warning
// once; the next frame's Layout event sets it right. The entry list is reused from frame to frame.
using System.Runtime.InteropServices;
using Engine.Graphics;
using Engine.Log;

namespace Engine.Ui;

internal sealed class LayoutCache
{
    internal enum Kind : byte { Element, Space, Flexible, Vertical, Horizontal, Scroll, Area, End }

    internal struct Entry
    {
        internal Kind K;
        internal int End;            // groups: index of their End entry
        internal GuiStyle? Style;
        internal string? Text;
        internal float FixW, FixH;   // < 0: none
        internal float MinOptW, MinOptH;
        internal bool ExpW, ExpH;
        internal bool Wrap;
        internal float MinW, MaxW, MinH, MaxH;
        internal Rect R;
        internal float ContentW, ContentH;
    }

    // Made at the first layout call: a pass that lays nothing out never builds the lists, whose code
    // (over the entry's value type) is compiled at run time when it is first used.
    List<Entry>? m_entries;
    List<int>? m_open;
    int m_cursor;
    float m_fallbackY;
    bool m_warned;

    internal bool Recording { get; private set; }

    /// <summary>The kind of the innermost group still open while recording.</summary>
    internal Kind InnermostOpen => m_open is { Count: > 0 } open ? m_entries![open[^1]].K : Kind.Vertical;
    internal string OwnerName = "";

    internal void BeginRecord()
    {
        m_entries?.Clear();
        m_open?.Clear();
        Recording = true;
    }

    internal void BeginReplay()
    {
        Recording = false;
        m_cursor = 0;
        m_fallbackY = 0;
    }

    internal int Add(in Entry e)
    {
        var entries = m_entries ??= new List<Entry>();
        entries.Add(e);
        var i = entries.Count - 1;
        if (e.K is Kind.Vertical or Kind.Horizontal or Kind.Scroll or Kind.Area)
            (m_open ??= new List<int>()).Add(i);
        return i;
    }

    internal void Close(Kind k)
    {
        if (m_open is not { Count: > 0 } open || m_entries![open[^1]].K != k)
            throw new InvalidOperationException("GuiLayout: End" + k + " without a matching Begin" + k);
        var entries = m_entries;
        var i = open[^1];
        open.RemoveAt(open.Count - 1);
        entries.Add(new Entry { K = Kind.End });
        CollectionsMarshal.AsSpan(entries)[i].End = entries.Count - 1;
    }

    /// <summary>The next recorded entry when it is of the kind asked for; otherwise a fallback.</summary>
    internal Entry Next(Kind k, GuiStyle? style, string? text)
    {
        if (m_entries is { } entries && m_cursor < entries.Count && entries[m_cursor].K == k)
            return entries[m_cursor++];
        if (!m_warned)
        {
            m_warned = true;
            EngineLog.Warning("[Gui] the automatic layout of " + OwnerName + " differs between its layout event and the event after it");
        }
        m_cursor = int.MaxValue / 2;
        var size = style is not null ? style.CalcSize(text ?? "", null) : default;
        var e = new Entry { K = k, R = new Rect(0, m_fallbackY, size.X, size.Y) };
        e.ContentW = size.X;
        e.ContentH = size.Y;
        m_fallbackY += size.Y;
        return e;
    }

    internal void SkipEnd()
    {
        if (m_entries is { } entries && m_cursor < entries.Count && entries[m_cursor].K == Kind.End)
            m_cursor++;
    }

    /// <summary>Measures and places everything recorded, inside a screen of the given size.</summary>
    internal void Resolve(float width, float height)
    {
        Recording = false;
        // Groups left open end where the pass ended.
        while (m_open is { Count: > 0 } open)
            Close(m_entries![open[^1]].K);
        if (m_entries is not { Count: > 0 } entries)
            return;
        var e = CollectionsMarshal.AsSpan(entries);
        // Top-level entries form a vertical group over the whole screen.
        var i = 0;
        var hasRoot = false;
        for (var j = 0; j < e.Length; j = Next(e, j))
            if (e[j].K != Kind.Area)
                hasRoot = true;
        if (hasRoot)
        {
            WidthsOf(e, 0, e.Length, true, out _, out _);
            ArrangeW(e, 0, e.Length, true, 0, width);
            HeightsOf(e, 0, e.Length, true, out _, out _);
            ArrangeH(e, 0, e.Length, true, 0, height);
        }
        for (i = 0; i < e.Length; i++)
        {
            if (e[i].K != Kind.Area)
                continue;
            ref var a = ref e[i];
            WidthsOf(e, i + 1, a.End, true, out _, out _);
            ArrangeW(e, i + 1, a.End, true, 0, a.R.Width);
            HeightsOf(e, i + 1, a.End, true, out _, out _);
            ArrangeH(e, i + 1, a.End, true, 0, a.R.Height);
        }
    }

    static int Next(Span<Entry> e, int i) => e[i].K is Kind.Vertical or Kind.Horizontal or Kind.Scroll or Kind.Area ? e[i].End + 1 : i + 1;

    static bool IsGroup(Kind k) => k is Kind.Vertical or Kind.Horizontal;

    // ---- widths ---------------------------------------------------------------------------------

    static void Widths(Span<Entry> e, int i)
    {
        ref var x = ref e[i];
        switch (x.K)
        {
            case Kind.Element:
            {
                var nat = x.Style!.CalcSize(x.Text ?? "", null).X + x.Style.Margin.Horizontal;
                x.MaxW = x.FixW >= 0 ? x.FixW : nat;
                x.MinW = x.FixW >= 0 ? x.FixW : x.Wrap ? Math.Min(x.MaxW, Math.Max(x.MinOptW, x.Style.Padding.Horizontal + 1)) : Math.Max(x.MinOptW, nat);
                break;
            }
            case Kind.Space:
            case Kind.Flexible:
                x.MinW = x.MaxW = x.FixW >= 0 ? x.FixW : 0;
                break;
            case Kind.Vertical:
            case Kind.Horizontal:
                WidthsOf(e, i + 1, x.End, x.K == Kind.Vertical, out var mn, out var mx);
                x.MinW = x.FixW >= 0 ? x.FixW : Math.Max(mn, x.MinOptW);
                x.MaxW = x.FixW >= 0 ? x.FixW : Math.Max(mx, x.MinW);
                break;
            case Kind.Scroll:
                WidthsOf(e, i + 1, x.End, true, out var cmn, out var cmx);
                x.ContentW = cmn;
                x.MinW = x.FixW >= 0 ? x.FixW : x.MinOptW;
                x.MaxW = x.FixW >= 0 ? x.FixW : Math.Max(cmx, x.MinW);
                break;
            case Kind.Area:
                x.MinW = x.MaxW = 0; // placed by its own rectangle, takes no room
                break;
        }
    }

    static void WidthsOf(Span<Entry> e, int from, int to, bool vertical, out float min, out float max)
    {
        min = max = 0;
        for (var j = from; j < to; j = Next(e, j))
        {
            Widths(e, j);
            if (e[j].K == Kind.Area)
                continue;
            if (vertical)
            {
                min = Math.Max(min, e[j].MinW);
                max = Math.Max(max, e[j].MaxW);
            }
            else
            {
                min += e[j].MinW;
                max += e[j].MaxW;
            }
        }
    }

    static void ArrangeW(Span<Entry> e, int from, int to, bool vertical, float x0, float w)
    {
        if (vertical)
        {
            for (var j = from; j < to; j = Next(e, j))
                if (e[j].K != Kind.Area)
                    PlaceW(e, j, x0, e[j].ExpW ? w : Math.Max(e[j].MinW, Math.Min(e[j].MaxW, w)));
            return;
        }
        Distribute(e, from, to, w, true, out var shrink, out var grow, out var expanders);
        var x = x0;
        for (var j = from; j < to; j = Next(e, j))
        {
            if (e[j].K == Kind.Area)
                continue;
            var cw = e[j].MaxW - (e[j].MaxW - e[j].MinW) * shrink + (e[j].ExpW && expanders > 0 ? grow / expanders : 0);
            PlaceW(e, j, x, cw);
            x += cw;
        }
    }

    static void PlaceW(Span<Entry> e, int i, float x, float w)
    {
        ref var c = ref e[i];
        c.R.X = x;
        c.R.Width = w;
        if (IsGroup(c.K))
        {
            ArrangeW(e, i + 1, c.End, c.K == Kind.Vertical, x, w);
        }
        else if (c.K == Kind.Scroll)
        {
            // The content is as wide as the view, or as its narrowest possible layout when that is wider.
            c.ContentW = Math.Max(w, c.ContentW);
            ArrangeW(e, i + 1, c.End, true, 0, c.ContentW);
        }
    }

    // Main-axis sharing in a row (widths) or column (heights): the part of each child's give that is
    // taken away (shrink, 0 to 1), and the room left for the expanding children.
    static void Distribute(Span<Entry> e, int from, int to, float avail, bool widths, out float shrink, out float grow, out int expanders)
    {
        float sumMin = 0, sumMax = 0;
        expanders = 0;
        for (var j = from; j < to; j = Next(e, j))
        {
            if (e[j].K == Kind.Area)
                continue;
            sumMin += widths ? e[j].MinW : e[j].MinH;
            sumMax += widths ? e[j].MaxW : e[j].MaxH;
            if (widths ? e[j].ExpW : e[j].ExpH)
                expanders++;
        }
        shrink = 0;
        grow = 0;
        if (sumMax > avail)
            shrink = sumMax > sumMin ? Math.Clamp((sumMax - avail) / (sumMax - sumMin), 0, 1) : 0;
        else
            grow = avail - sumMax;
    }

    // ---- heights --------------------------------------------------------------------------------

    static void Heights(Span<Entry> e, int i)
    {
        ref var x = ref e[i];
        switch (x.K)
        {
            case Kind.Element:
            {
                var s = x.Style!;
                var h = x.Wrap ? s.CalcHeight(x.Text ?? "", null, x.R.Width - s.Margin.Horizontal) : s.CalcSize(x.Text ?? "", null).Y;
                h += s.Margin.Vertical;
                x.MinH = x.MaxH = x.FixH >= 0 ? x.FixH : Math.Max(h, x.MinOptH);
                break;
            }
            case Kind.Space:
            case Kind.Flexible:
                x.MinH = x.MaxH = x.FixH >= 0 ? x.FixH : 0;
                break;
            case Kind.Vertical:
            case Kind.Horizontal:
                HeightsOf(e, i + 1, x.End, x.K == Kind.Vertical, out var mn, out var mx);
                x.MinH = x.FixH >= 0 ? x.FixH : Math.Max(mn, x.MinOptH);
                x.MaxH = x.FixH >= 0 ? x.FixH : Math.Max(mx, x.MinH);
                break;
            case Kind.Scroll:
                HeightsOf(e, i + 1, x.End, true, out _, out var cmx);
                x.ContentH = cmx;
                x.MinH = x.FixH >= 0 ? x.FixH : x.MinOptH;
                x.MaxH = x.FixH >= 0 ? x.FixH : Math.Max(cmx, x.MinH);
                break;
            case Kind.Area:
                x.MinH = x.MaxH = 0;
                break;
        }
    }

    static void HeightsOf(Span<Entry> e, int from, int to, bool vertical, out float min, out float max)
    {
        min = max = 0;
        for (var j = from; j < to; j = Next(e, j))
        {
            Heights(e, j);
            if (e[j].K == Kind.Area)
                continue;
            if (vertical)
            {
                min += e[j].MinH;
                max += e[j].MaxH;
            }
            else
            {
                min = Math.Max(min, e[j].MinH);
                max = Math.Max(max, e[j].MaxH);
            }
        }
    }

    static void ArrangeH(Span<Entry> e, int from, int to, bool vertical, float y0, float h)
    {
        if (!vertical)
        {
            for (var j = from; j < to; j = Next(e, j))
                if (e[j].K != Kind.Area)
                    PlaceH(e, j, y0, e[j].ExpH ? h : Math.Max(e[j].MinH, Math.Min(e[j].MaxH, h)));
            return;
        }
        Distribute(e, from, to, h, false, out var shrink, out var grow, out var expanders);
        var y = y0;
        for (var j = from; j < to; j = Next(e, j))
        {
            if (e[j].K == Kind.Area)
                continue;
            var ch = e[j].MaxH - (e[j].MaxH - e[j].MinH) * shrink + (e[j].ExpH && expanders > 0 ? grow / expanders : 0);
            PlaceH(e, j, y, ch);
            y += ch;
        }
    }

    static void PlaceH(Span<Entry> e, int i, float y, float h)
    {
        ref var c = ref e[i];
        c.R.Y = y;
        c.R.Height = h;
        if (IsGroup(c.K))
            ArrangeH(e, i + 1, c.End, c.K == Kind.Vertical, y, h);
        else if (c.K == Kind.Scroll)
            ArrangeH(e, i + 1, c.End, true, 0, Math.Max(c.ContentH, 0));
        else if (c.K == Kind.Element && c.Style is not null)
        {
            // The margin stays outside the element's own rectangle.
            var m = c.Style.Margin;
            c.R = new Rect(c.R.X + m.Left, c.R.Y + m.Top, Math.Max(0, c.R.Width - m.Horizontal), Math.Max(0, c.R.Height - m.Vertical));
        }
    }
}
