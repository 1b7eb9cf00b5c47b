// One TrueType face: its metrics in font units and glyph lookups, read with StbTrueTypeSharp.
//
// The face keeps the font bytes alive for the rasterizer. Glyph indices are looked up once per
// code point and cached. Scaling to pixels happens in GlyphAtlas, one per pixel size.
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Ui;

internal sealed unsafe class FontFace
{
    readonly stbtt_fontinfo m_info;
    readonly Dictionary<int, int> m_glyphs = new();

    FontFace(stbtt_fontinfo info, string name)
    {
        m_info = info;
        Name = name;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsPerEm = ReadUnitsPerEm(info);
    }

    internal string Name { get; }

    /// <summary>Font units above the baseline.</summary>
    internal int Ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    internal int Descent { get; }

    /// <summary>Font units between one line's descent and the next line's ascent.</summary>
    internal int LineGap { get; }

    internal int UnitsPerEm { get; }

    /// <summary>Reads a face from TrueType bytes; null when the bytes aren't a usable font.</summary>
    internal static FontFace? Load(byte[] data, string name)
    {
        if (data.Length < 12)
            return null;
        stbtt_fontinfo? info;
        try
        {
            info = CreateFont(data, 0);
        }
        catch (Exception)
        {
            return null;
        }
        if (info is null)
            return null;
        var face = new FontFace(info, name);
        // A face without a character map or a sensible em square draws nothing useful.
        if (face.UnitsPerEm <= 0 || face.Ascent - face.Descent <= 0 || face.GlyphIndex('A') == 0 && face.GlyphIndex('0') == 0)
            return null;
        return face;
    }

    /// <summary>Pixels per font unit at a size given as the em square in pixels.</summary>
    internal float ScaleForSize(int pixels) => stbtt_ScaleForMappingEmToPixels(m_info, pixels);

    internal int GlyphIndex(int codepoint)
    {
        if (m_glyphs.TryGetValue(codepoint, out var g))
            return g;
        g = stbtt_FindGlyphIndex(m_info, codepoint);
        m_glyphs[codepoint] = g;
        return g;
    }

    internal void HMetrics(int glyph, out int advance, out int leftBearing)
    {
        int a, l;
        stbtt_GetGlyphHMetrics(m_info, glyph, &a, &l);
        advance = a;
        leftBearing = l;
    }

    internal int Kerning(int glyph1, int glyph2) => stbtt_GetGlyphKernAdvance(m_info, glyph1, glyph2);

    internal void BitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(m_info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Rasterizes a glyph into an 8-bit coverage buffer of the glyph's bitmap box size.</summary>
    internal void Rasterize(int glyph, float scale, Span<byte> output, int width, int height, int stride)
    {
        fixed (byte* p = output)
            stbtt_MakeGlyphBitmap(m_info, p, width, height, stride, scale, scale, glyph);
    }

    static int ReadUnitsPerEm(stbtt_fontinfo info)
    {
        // The head table holds units per em at offset 18, big-endian.
        var head = info.head;
        if (head == 0)
            return 0;
        var p = info.data + head + 18;
        return (p[0] << 8) | p[1];
    }
}
