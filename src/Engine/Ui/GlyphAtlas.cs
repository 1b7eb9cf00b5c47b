// The glyphs of one face at one pixel size: metrics for measuring, and bitmaps packed into atlas
// textures for drawing.
//
// Relies on: FontFace for metrics and rasterizing, Texture2D for the pages. Metrics are read without
// rasterizing, so measuring never touches a texture. A glyph is rasterized the first time a text that
// holds it is drawn; pages are packed shelf by shelf and a new page opens when one is full, so the
// texture coordinates of a glyph never change once given out. The pages belong to the font
// (GlyphPages) and every size and style of it packs into the same ones, so texts of one font at
// several sizes (a display's title, its counts) draw from one texture and share draw calls. Pages are
// sent to the GPU when a draw finds them changed. Synthetic bold widens the coverage of a regular face
// sideways.
using Engine.Graphics;
using Engine.Objects;

namespace Engine.Ui;

internal sealed class GlyphAtlas
{
    readonly FontFace m_face;
    readonly float m_scale;
    readonly int m_embolden;
    readonly Dictionary<int, Glyph> m_glyphs = new();
    readonly GlyphPages m_pages;
    byte[] m_scratch = new byte[64 * 64];

    /// <summary>An atlas that packs its glyphs into the given pages, shared with the font's other sizes and styles.</summary>
    internal GlyphAtlas(FontFace face, int pixelSize, bool syntheticBold, GlyphPages pages)
    {
        m_pages = pages;
        m_face = face;
        PixelSize = pixelSize;
        m_scale = face.ScaleForSize(pixelSize);
        m_embolden = syntheticBold ? Math.Max(1, (int)MathF.Round(pixelSize / 18f)) : 0;
        Ascent = face.Ascent * m_scale;
        Descent = face.Descent * m_scale;
        LineHeight = (face.Ascent - face.Descent + face.LineGap) * m_scale;
    }

    internal int PixelSize { get; }

    /// <summary>Pixels above the baseline.</summary>
    internal float Ascent { get; }

    /// <summary>Pixels below the baseline (negative).</summary>
    internal float Descent { get; }

    /// <summary>Distance from one baseline to the next.</summary>
    internal float LineHeight { get; }

    internal int PageCount => m_pages.Count;

    internal Texture2D PageTexture(int page) => m_pages.Texture(page);

    /// <summary>The glyph index that draws a code point (0: the face's missing-glyph box).</summary>
    internal int GlyphIndex(int codepoint) => m_face.GlyphIndex(codepoint);

    /// <summary>The horizontal advance of a glyph in pixels.</summary>
    internal float Advance(int glyph) => Get(glyph).Advance;

    /// <summary>The kerning adjustment between two glyphs in pixels.</summary>
    internal float Kerning(int left, int right) => m_face.Kerning(left, right) * m_scale;

    /// <summary>A glyph's metrics, without its bitmap.</summary>
    internal ref readonly Glyph Get(int glyph)
    {
        ref var g = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_glyphs, glyph, out var exists);
        if (!exists)
        {
            m_face.HMetrics(glyph, out var adv, out _);
            m_face.BitmapBox(glyph, m_scale, out var x0, out var y0, out var x1, out var y1);
            g.Advance = adv * m_scale + m_embolden;
            g.X0 = x0;
            g.Y0 = y0;
            g.Width = Math.Max(0, x1 - x0) + (x1 > x0 ? m_embolden : 0);
            g.Height = Math.Max(0, y1 - y0);
            g.Page = -2;
        }
        return ref g;
    }

    /// <summary>A glyph with its bitmap in a page (Page is -1 for glyphs with no pixels).</summary>
    internal ref readonly Glyph GetRasterized(int glyph)
    {
        Get(glyph);
        ref var g = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(m_glyphs, glyph);
        if (g.Page == -2)
            Rasterize(glyph, ref g);
        return ref g;
    }

    /// <summary>Sends changed pages to the GPU.</summary>
    internal void Upload() => m_pages.Upload();

    /// <summary>Forgets the glyphs; the pages go with the font (<see cref="GlyphPages.Free"/>).</summary>
    internal void Free() => m_glyphs.Clear();

    void Rasterize(int glyph, ref Glyph g)
    {
        g.Page = -1;
        if (g.Width == 0 || g.Height == 0)
            return;
        var rw = g.Width - m_embolden;
        var need = rw * g.Height;
        if (m_scratch.Length < need)
            m_scratch = new byte[need];
        var coverage = m_scratch.AsSpan(0, need);
        coverage.Clear();
        m_face.Rasterize(glyph, m_scale, coverage, rw, g.Height, rw);
        var page = m_pages.Place(g.Width, g.Height, out var index, out var px, out var py);
        if (page is null)
            return;
        var pixels = page.Texture.PixelSpan;
        var size = page.Size;
        for (var y = 0; y < g.Height; y++)
        {
            // Atlas rows are placed top-down; the texture counts rows from the bottom.
            var row = (size - 1 - (py + y)) * size + px;
            for (var x = 0; x < g.Width; x++)
            {
                var a = 0;
                // Synthetic bold: the coverage of the m_embolden pixels to the left, at most.
                for (var k = 0; k <= m_embolden; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < rw)
                        a = Math.Max(a, coverage[y * rw + sx]);
                }
                pixels[row + x] = new Color32(255, 255, 255, (byte)a);
            }
        }
        page.Dirty = true;
        g.Page = index;
        g.Uv = new Rect((float)px / size, (float)(size - py - g.Height) / size, (float)g.Width / size, (float)g.Height / size);
    }

    /// <summary>One glyph: pen advance, bitmap offset from the pen on the baseline (y down), size and place.</summary>
    internal struct Glyph
    {
        internal float Advance;
        internal int X0, Y0, Width, Height;
        internal int Page;     // -2 not rasterized yet, -1 nothing to draw
        internal Rect Uv;
    }
}
