// A 5x7 pixel font for the overlay's status line and the prompt icons' labels: capital letters,
// digits and a little punctuation (lower-case letters draw as capitals). Each glyph is seven rows of
// five bits, top row first, most significant bit on the left.
using Engine.Graphics;

namespace VeyPort.Host.Android;

/// <summary>The overlay's pixel font.</summary>
internal static class PixelFont
{
    internal const int GlyphWidth = 5;
    internal const int GlyphHeight = 7;
    internal const int Advance = 6;
    internal const string Characters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 .:%-/|";

    static readonly byte[][] s_rows =
    {
        new byte[] { 0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 }, // A
        new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E }, // B
        new byte[] { 0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E }, // C
        new byte[] { 0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C }, // D
        new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F }, // E
        new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10 }, // F
        new byte[] { 0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F }, // G
        new byte[] { 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 }, // H
        new byte[] { 0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E }, // I
        new byte[] { 0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C }, // J
        new byte[] { 0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11 }, // K
        new byte[] { 0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F }, // L
        new byte[] { 0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11 }, // M
        new byte[] { 0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11 }, // N
        new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E }, // O
        new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10 }, // P
        new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D }, // Q
        new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11 }, // R
        new byte[] { 0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E }, // S
        new byte[] { 0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04 }, // T
        new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E }, // U
        new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04 }, // V
        new byte[] { 0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A }, // W
        new byte[] { 0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11 }, // X
        new byte[] { 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04 }, // Y
        new byte[] { 0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F }, // Z
        new byte[] { 0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E }, // 0
        new byte[] { 0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E }, // 1
        new byte[] { 0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F }, // 2
        new byte[] { 0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E }, // 3
        new byte[] { 0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02 }, // 4
        new byte[] { 0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E }, // 5
        new byte[] { 0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E }, // 6
        new byte[] { 0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08 }, // 7
        new byte[] { 0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E }, // 8
        new byte[] { 0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C }, // 9
        new byte[] { 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 }, // space
        new byte[] { 0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C }, // .
        new byte[] { 0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00 }, // :
        new byte[] { 0x18, 0x19, 0x02, 0x04, 0x08, 0x13, 0x03 }, // %
        new byte[] { 0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00 }, // -
        new byte[] { 0x01, 0x01, 0x02, 0x04, 0x08, 0x10, 0x10 }, // /
        new byte[] { 0x04, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04 }, // |
    };

    /// <summary>The glyph index of a character; unknown characters draw as a space.</summary>
    internal static int IndexOf(char c)
    {
        if (c is >= 'a' and <= 'z')
            c = (char)(c - 32);
        var i = Characters.IndexOf(c);
        return i < 0 ? Characters.IndexOf(' ') : i;
    }

    /// <summary>Whether pixel (x, y) of a glyph is lit; y counts rows from the top.</summary>
    internal static bool Lit(int glyph, int x, int y) => (uint)x < GlyphWidth && (uint)y < GlyphHeight && (s_rows[glyph][y] & (0x10 >> x)) != 0;

    /// <summary>Width in font pixels of a text.</summary>
    internal static int Measure(string text) => text.Length == 0 ? 0 : text.Length * Advance - 1;

    /// <summary>
    /// Paints a text into pixels held bottom row first, at <paramref name="scale"/> font pixels per
    /// pixel, with its top-left corner at (left, top) counted from the image's top-left.
    /// </summary>
    internal static void Paint(Color32[] pixels, int width, int height, string text, int left, int top, int scale, Color32 color)
    {
        for (var n = 0; n < text.Length; n++)
        {
            var g = IndexOf(text[n]);
            for (var gy = 0; gy < GlyphHeight; gy++)
                for (var gx = 0; gx < GlyphWidth; gx++)
                {
                    if (!Lit(g, gx, gy))
                        continue;
                    for (var sy = 0; sy < scale; sy++)
                        for (var sx = 0; sx < scale; sx++)
                        {
                            var x = left + (n * Advance + gx) * scale + sx;
                            var yTop = top + gy * scale + sy;
                            var y = height - 1 - yTop;
                            if ((uint)x < (uint)width && (uint)y < (uint)height)
                                pixels[y * width + x] = color;
                        }
                }
        }
    }

    /// <summary>The atlas's width: every glyph side by side, with one spare pixel column and row each.</summary>
    internal static readonly int AtlasWidth = Characters.Length * Advance;

    /// <summary>The atlas's height, pixels.</summary>
    internal const int AtlasHeight = GlyphHeight + 1;

    /// <summary>
    /// The pixels of the atlas, bottom row first (AtlasWidth by AtlasHeight): the glyphs, and one opaque
    /// white texel in the bottom-right corner, in the spare row below the last glyph's spare column,
    /// where no glyph's pixels reach.
    /// </summary>
    internal static Color32[] PaintAtlas()
    {
        var px = new Color32[AtlasWidth * AtlasHeight];
        for (var g = 0; g < Characters.Length; g++)
            Paint(px, AtlasWidth, AtlasHeight, Characters[g].ToString(), g * Advance, 0, 1, new Color32(255, 255, 255, 255));
        px[AtlasWidth - 1] = new Color32(255, 255, 255, 255);
        return px;
    }

    /// <summary>
    /// Texture coordinates that read the atlas's white texel at every pixel (a rectangle of no size at
    /// its centre): a plain tinted rectangle drawn from the atlas, so it shares a draw call with the text.
    /// </summary>
    internal static Rect WhiteUv => new((AtlasWidth - 0.5f) / AtlasWidth, 0.5f / AtlasHeight, 0, 0);

    /// <summary>The atlas texture, from its painted pixels (<see cref="PaintAtlas"/>).</summary>
    internal static Texture2D MakeAtlas(Color32[] pixels)
    {
        var tex = new Texture2D(AtlasWidth, AtlasHeight) { Name = "overlay font", FilterMode = FilterMode.Point };
        tex.SetPixels32(pixels);
        tex.Apply(false, false);
        return tex;
    }

    /// <summary>The atlas texture coordinates of a glyph (v up, as the draw list takes them).</summary>
    internal static Rect Uv(int glyph)
    {
        var w = (float)(Characters.Length * Advance);
        const float h = GlyphHeight + 1;
        return new Rect(glyph * Advance / w, 1 / h, GlyphWidth / w, GlyphHeight / h);
    }
}
