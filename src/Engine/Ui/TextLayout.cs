// Text layout: turns a string and its text settings into positioned glyphs, line by line.
//
// Relies on: Font and GlyphAtlas metrics. Measuring and drawing use the same layout, so a size measured
// headless is the size drawn in the window. Rich text tags (<b>, <i>, <color=#rrggbb[aa]>,
// <color=name>, <size=N> and their closing tags) change the runs they enclose and take no room; a tag
// that doesn't parse, or a closing tag that doesn't match the innermost open one, is shown as text.
// Layouts are cached by text and settings, so drawing an unchanged label allocates nothing; the cache
// is emptied when it grows past its limit. Glyph bitmaps are rasterized the first time a layout is drawn.
using System.Text;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>What a text's layout depends on besides the text.</summary>
internal readonly record struct TextSettings(Font Font, int Size, FontStyle Style, bool RichText, bool WordWrap, float WrapWidth);

/// <summary>A laid-out text: glyph quads relative to the block's top-left corner, and its lines.</summary>
internal sealed class TextBlock
{
    internal GlyphQuad[] Glyphs = Array.Empty<GlyphQuad>();
    internal TextLine[] Lines = Array.Empty<TextLine>();
    internal float Width;
    internal float Height;
    internal bool Rasterized;
    internal GlyphAtlas[] Atlases = Array.Empty<GlyphAtlas>();

    /// <summary>Rasterizes every glyph once and sends changed atlas pages to the GPU.</summary>
    internal void Prepare()
    {
        if (!Rasterized)
        {
            for (var i = 0; i < Glyphs.Length; i++)
            {
                ref var q = ref Glyphs[i];
                ref readonly var g = ref q.Atlas.GetRasterized(q.Glyph);
                q.Page = g.Page;
                q.Uv = g.Uv;
            }
            Rasterized = true;
        }
        foreach (var a in Atlases)
            a.Upload();
    }
}

internal struct GlyphQuad
{
    internal GlyphAtlas Atlas;
    internal int Glyph;
    internal int Page;
    internal Rect Uv;
    internal float X, Y, Width, Height;  // pixels, block-relative, y down
    internal float Baseline;             // block-relative y of the line's baseline (italic slant pivot)
    internal int Line;
    internal Color32 Color;
    internal bool HasColor;
    internal bool Italic;
}

internal struct TextLine
{
    internal float Width;
    internal float Top;
    internal float Height;
}

internal static class TextLayout
{
    /// <summary>Layouts kept before the cache starts over.</summary>
    internal const int CacheLimit = 2048;

    /// <summary>How far italic glyphs lean: horizontal pixels per pixel of height above the baseline.</summary>
    internal const float Slant = 0.2f;

    // Made at the first text laid out, so that a run that lays out none (a headless start) never builds
    // them: framework collections over our value types are compiled at run time, not ahead of time.
    static Dictionary<Key, TextBlock>? s_cache;

    // The working lists of one layout; their class is set up at the first layout.
    static class Scratch
    {
        internal static readonly List<Item> Items = new();
        internal static readonly List<(int Start, int End)> Lines = new();
        internal static readonly List<Span> Spans = new();
    }

    readonly record struct Key(string Text, int Font, int Size, FontStyle Style, bool Rich, bool Wrap, float Width);

    internal static int CacheCount => s_cache?.Count ?? 0;

    internal static void Reset() => s_cache?.Clear();

    /// <summary>The layout of a text, from the cache when it was laid out before.</summary>
    internal static TextBlock Get(string text, in TextSettings s)
    {
        var key = new Key(text, s.Font.InstanceId, s.Font.ResolveSize(s.Size), s.Style, s.RichText, s.WordWrap, s.WordWrap ? s.WrapWidth : 0);
        s_cache ??= new Dictionary<Key, TextBlock>();
        if (s_cache.TryGetValue(key, out var block))
            return block;
        if (s_cache.Count >= CacheLimit)
            s_cache.Clear();
        block = Build(text, s);
        s_cache[key] = block;
        return block;
    }

    static TextBlock Build(string text, in TextSettings s)
    {
        Parse(text, s);
        BreakLines(s);
        return Place(s);
    }

    // One character of the text with its run's attributes.
    struct Item
    {
        internal GlyphAtlas Atlas;
        internal int Glyph;
        internal float Advance;
        internal Color32 Color;
        internal bool HasColor;
        internal bool Italic;
        internal bool Space;
        internal bool Newline;
    }

    // An open rich-text tag.
    struct Span
    {
        internal char Kind;   // 'b', 'i', 'c', 's'
        internal bool Bold, Italic, HasColor;
        internal Color32 Color;
        internal int Size;
    }

    static void Parse(string text, in TextSettings s)
    {
        Scratch.Items.Clear();
        Scratch.Spans.Clear();
        var bold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var italic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var size = s.Font.ResolveSize(s.Size);
        var hasColor = false;
        Color32 color = default;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (s.RichText && ch == '<' && TryTag(text, i, out var end, ref bold, ref italic, ref size, ref hasColor, ref color))
            {
                i = end;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            if (ch == '\r')
                continue;
            var atlas = s.Font.Atlas(size, bold ? FontStyle.Bold : FontStyle.Normal);
            var item = new Item { Atlas = atlas, Color = color, HasColor = hasColor, Italic = italic };
            if (ch == '\n')
            {
                item.Newline = true;
            }
            else if (ch == '\t')
            {
                item.Glyph = atlas.GlyphIndex(' ');
                item.Advance = atlas.Advance(item.Glyph) * 4;
                item.Space = true;
            }
            else
            {
                item.Glyph = atlas.GlyphIndex(cp);
                item.Advance = atlas.Advance(item.Glyph);
                item.Space = ch == ' ';
            }
            Scratch.Items.Add(item);
        }
    }

    // Reads a tag starting at text[start] == '<'; on success applies it and gives the index of its '>'.
    static bool TryTag(string text, int start, out int end, ref bool bold, ref bool italic, ref int size, ref bool hasColor, ref Color32 color)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0)
            return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        if (tag.Length > 0 && tag[0] == '/')
        {
            var name = tag[1..];
            var kind = name switch { "b" => 'b', "i" => 'i', "color" => 'c', "size" => 's', _ => '\0' };
            if (kind == '\0' || Scratch.Spans.Count == 0 || Scratch.Spans[^1].Kind != kind)
                return false;
            var top = Scratch.Spans[^1];
            Scratch.Spans.RemoveAt(Scratch.Spans.Count - 1);
            bold = top.Bold;
            italic = top.Italic;
            size = top.Size;
            hasColor = top.HasColor;
            color = top.Color;
            return true;
        }
        var saved = new Span { Bold = bold, Italic = italic, Size = size, HasColor = hasColor, Color = color };
        if (tag is "b")
        {
            saved.Kind = 'b';
            bold = true;
        }
        else if (tag is "i")
        {
            saved.Kind = 'i';
            italic = true;
        }
        else if (tag.StartsWith("color="))
        {
            if (!TryColor(Unquote(tag[6..]), out var c))
                return false;
            saved.Kind = 'c';
            hasColor = true;
            color = c;
        }
        else if (tag.StartsWith("size="))
        {
            if (!int.TryParse(Unquote(tag[5..]), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                return false;
            saved.Kind = 's';
            size = Math.Min(n, Font.MaxSize);
        }
        else
        {
            return false;
        }
        Scratch.Spans.Add(saved);
        return true;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>Parses "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    internal static bool TryColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (6 or 8))
                return false;
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var n))
                return false;
            if (hex.Length == 6)
                n = (n << 8) | 0xFF;
            c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        Span<char> lower = stackalloc char[16];
        if (v.Length > lower.Length)
            return false;
        v.ToLowerInvariant(lower);
        uint rgb;
        switch (lower[..v.Length])
        {
            case "aqua": case "cyan": rgb = 0x00FFFF; break;
            case "black": rgb = 0x000000; break;
            case "blue": rgb = 0x0000FF; break;
            case "brown": rgb = 0xA52A2A; break;
            case "darkblue": rgb = 0x0000A0; break;
            case "fuchsia": case "magenta": rgb = 0xFF00FF; break;
            case "green": rgb = 0x008000; break;
            case "grey": case "gray": rgb = 0x808080; break;
            case "lightblue": rgb = 0xADD8E6; break;
            case "lime": rgb = 0x00FF00; break;
            case "maroon": rgb = 0x800000; break;
            case "navy": rgb = 0x000080; break;
            case "olive": rgb = 0x808000; break;
            case "orange": rgb = 0xFFA500; break;
            case "purple": rgb = 0x800080; break;
            case "red": rgb = 0xFF0000; break;
            case "silver": rgb = 0xC0C0C0; break;
            case "teal": rgb = 0x008080; break;
            case "white": rgb = 0xFFFFFF; break;
            case "yellow": rgb = 0xFFFF00; break;
            default: return false;
        }
        c = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        return true;
    }

    static float Kern(int i, int lineStart)
    {
        if (i <= lineStart)
            return 0;
        var a = Scratch.Items[i - 1];
        var b = Scratch.Items[i];
        return ReferenceEquals(a.Atlas, b.Atlas) && !a.Newline && !b.Newline ? b.Atlas.Kerning(a.Glyph, b.Glyph) : 0;
    }

    static float Measure(int start, int end)
    {
        var pen = 0f;
        for (var i = start; i < end; i++)
            pen += Kern(i, start) + Scratch.Items[i].Advance;
        return pen;
    }

    static void BreakLines(in TextSettings s)
    {
        Scratch.Lines.Clear();
        var n = Scratch.Items.Count;
        var lineStart = 0;
        var lastSpace = -1;
        var pen = 0f;
        var width = Math.Max(0f, s.WrapWidth);
        for (var i = 0; i < n; i++)
        {
            var it = Scratch.Items[i];
            if (it.Newline)
            {
                Scratch.Lines.Add((lineStart, i));
                lineStart = i + 1;
                lastSpace = -1;
                pen = 0;
                continue;
            }
            var adv = Kern(i, lineStart) + it.Advance;
            if (s.WordWrap && !it.Space && pen + adv > width && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    Scratch.Lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    Scratch.Lines.Add((lineStart, i));
                    lineStart = i;
                }
                lastSpace = -1;
                pen = Measure(lineStart, i) + Kern(i, lineStart) + it.Advance;
                continue;
            }
            pen += adv;
            if (it.Space)
                lastSpace = i;
        }
        Scratch.Lines.Add((lineStart, n));
    }

    static TextBlock Place(in TextSettings s)
    {
        var baseAtlas = s.Font.Atlas(s.Size, s.Style);
        var glyphs = new List<GlyphQuad>(Scratch.Items.Count);
        var lines = new TextLine[Scratch.Lines.Count];
        var atlases = new List<GlyphAtlas>(2);
        var top = 0f;
        var widest = 0f;
        for (var li = 0; li < Scratch.Lines.Count; li++)
        {
            var (start, end) = Scratch.Lines[li];
            // Spaces at the end of a line take no room.
            var visibleEnd = end;
            while (visibleEnd > start && Scratch.Items[visibleEnd - 1].Space)
                visibleEnd--;
            var ascent = 0f;
            var height = 0f;
            for (var i = start; i < end; i++)
            {
                var a = Scratch.Items[i].Atlas;
                ascent = Math.Max(ascent, a.Ascent);
                height = Math.Max(height, a.LineHeight);
            }
            if (height == 0)
            {
                ascent = baseAtlas.Ascent;
                height = baseAtlas.LineHeight;
            }
            // Whole-pixel lines: n lines are exactly n times one line high, and baselines stay on pixels.
            height = MathF.Ceiling(height);
            var baseline = MathF.Round(top + ascent);
            var pen = 0f;
            for (var i = start; i < visibleEnd; i++)
            {
                var it = Scratch.Items[i];
                pen += Kern(i, start);
                ref readonly var g = ref it.Atlas.Get(it.Glyph);
                if (g.Width > 0 && g.Height > 0 && !it.Space)
                {
                    glyphs.Add(new GlyphQuad
                    {
                        Atlas = it.Atlas,
                        Glyph = it.Glyph,
                        Page = -2,
                        X = MathF.Round(pen) + g.X0,
                        Y = baseline + g.Y0,
                        Width = g.Width,
                        Height = g.Height,
                        Baseline = baseline,
                        Line = li,
                        Color = it.Color,
                        HasColor = it.HasColor,
                        Italic = it.Italic,
                    });
                    if (!atlases.Contains(it.Atlas))
                        atlases.Add(it.Atlas);
                }
                pen += it.Advance;
            }
            var w = MathF.Ceiling(pen);
            lines[li] = new TextLine { Width = w, Top = top, Height = height };
            widest = Math.Max(widest, w);
            top += height;
        }
        return new TextBlock
        {
            Glyphs = glyphs.ToArray(),
            Lines = lines,
            Width = widest,
            Height = MathF.Ceiling(top),
            Atlases = atlases.ToArray(),
        };
    }
}
