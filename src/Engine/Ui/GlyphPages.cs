// The atlas textures of one font: every size and style of it (GlyphAtlas) packs its glyphs into the
// same pages, shelf by shelf, so a font's texts at different sizes draw from one texture, and the back
// end can draw them in one draw call where nothing lies between them.
//
// Relies on: Texture2D for the pages (readable, RGBA32, no mipmaps: each glyph is drawn at the size it
// was rasterized at). A glyph keeps its place once given: pages only fill up, and a new page opens when
// the last one is full (a glyph too large for a page gets a larger page of its own, up to 4096).
// Leaves out: freeing the room of one size's glyphs; the pages go with the font.
using Engine.Graphics;
using Engine.Objects;

namespace Engine.Ui;

internal sealed class GlyphPages
{
    const int PageSize = 512;

    /// <summary>Empty texels around every glyph, so a filtered read at a glyph's edge never takes in its neighbour.</summary>
    internal const int Gap = 1;

    readonly string m_name;
    readonly List<Page> m_pages = new();

    internal GlyphPages(string name) => m_name = name;

    internal int Count => m_pages.Count;

    internal Texture2D Texture(int page) => m_pages[page].Texture;

    /// <summary>Room for a glyph of w x h texels: its page (null when no page can hold it), the page's index and the glyph's top-left texel (rows top-down).</summary>
    internal Page? Place(int w, int h, out int index, out int x, out int y)
    {
        index = m_pages.Count - 1;
        if (index >= 0 && m_pages[index].TryPlace(w, h, out x, out y))
            return m_pages[index];
        var size = PageSize;
        while (size < Math.Max(w, h) + 2 * Gap && size < 4096)
            size *= 2;
        if (Math.Max(w, h) + 2 * Gap > size)
        {
            x = y = 0;
            return null;
        }
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, false)
        {
            Name = "glyphs " + m_name + " #" + m_pages.Count,
            HideFlags = HideFlags.HideAndDontSave,
        };
        tex.PixelSpan.Fill(new Color32(255, 255, 255, 0));
        var page = new Page(tex, size);
        m_pages.Add(page);
        index = m_pages.Count - 1;
        page.TryPlace(w, h, out x, out y);
        return page;
    }

    /// <summary>Sends changed pages to the GPU.</summary>
    internal void Upload()
    {
        foreach (var p in m_pages)
        {
            if (!p.Dirty)
                continue;
            p.Texture.Apply(false, false);
            p.Dirty = false;
        }
    }

    /// <summary>Frees the page textures.</summary>
    internal void Free()
    {
        foreach (var p in m_pages)
            EngineObject.DestroyImmediate(p.Texture);
        m_pages.Clear();
    }

    /// <summary>One atlas texture, filled shelf by shelf.</summary>
    internal sealed class Page
    {
        internal readonly Texture2D Texture;
        internal readonly int Size;
        internal bool Dirty;
        int m_shelfX = Gap, m_shelfY = Gap, m_shelfH;

        internal Page(Texture2D texture, int size)
        {
            Texture = texture;
            Size = size;
        }

        internal bool TryPlace(int w, int h, out int x, out int y)
        {
            if (m_shelfX + w + Gap > Size)
            {
                m_shelfY += m_shelfH + Gap;
                m_shelfX = Gap;
                m_shelfH = 0;
            }
            if (m_shelfY + h + Gap > Size || w + 2 * Gap > Size)
            {
                x = y = 0;
                return false;
            }
            x = m_shelfX;
            y = m_shelfY;
            m_shelfX += w + Gap;
            m_shelfH = Math.Max(m_shelfH, h);
            return true;
        }
    }
}
