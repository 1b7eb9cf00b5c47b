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
        if (!TablesInside(data))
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

    // WARNING: the rasterizer trusts the table directory and reads wherever its offsets point, so bytes
    // that are not a font would have it read outside the array. Every table it can reach must lie
    // inside the bytes before they are handed over.
    static bool TablesInside(byte[] data)
    {
        if (data.Length < 12)
            return false;
        var tag = U32(data, 0);
        // A single font: version 1.0, "true" or "OTTO"; a collection ("ttcf") is not read.
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F)
            return false;
        var tables = (data[4] << 8) | data[5];
        if (tables == 0 || 12L + 16L * tables > data.Length)
            return false;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            if (offset + length > data.Length)
                return false;
        }
        return true;
    }

    static uint U32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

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
