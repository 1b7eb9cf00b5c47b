using Engine.Graphics;
using VeyPort.Host.Android;

namespace Host.Tests;

public sealed class PixelFontTests
{
    [Fact]
    public void The_atlas_white_texel_is_read_by_its_coordinates_alone_and_lies_beyond_every_glyph_and_its_neighbours()
    {
        var atlas = PixelFont.PaintAtlas();
        int w = PixelFont.AtlasWidth, h = PixelFont.AtlasHeight;
        var uv = PixelFont.WhiteUv;
        Assert.Equal((0f, 0f), (uv.Width, uv.Height));
        var (x, y) = ((int)MathF.Floor(uv.X * w), (int)MathF.Floor(uv.Y * h));
        Assert.Equal(new Color32(255, 255, 255, 255), atlas[y * w + x]);
        // The texel's centre: a point-sampled read rounds to it from any side.
        Assert.Equal((x + 0.5f, y + 0.5f), (uv.X * w, uv.Y * h));
        // No glyph's texels reach it, nor the texels just beyond the edges whose pixels are drawn (the
        // glyphs' edges lie on pixel centres, which may round across: the left edge, the top and the
        // bottom; a pixel on a right edge is never drawn); every other texel outside the glyphs stays
        // transparent.
        for (var g = 0; g < PixelFont.Characters.Length; g++)
        {
            var r = PixelFont.Uv(g);
            var (x0, x1) = ((int)MathF.Round(r.X * w) - 1, (int)MathF.Round(r.XMax * w) - 1);
            var (y0, y1) = ((int)MathF.Round(r.Y * h) - 1, (int)MathF.Round(r.YMax * h));
            Assert.False(x >= x0 && x <= x1 && y >= y0 && y <= y1, "glyph " + PixelFont.Characters[g] + " reaches the white texel");
        }
        var lit = atlas.Count(c => c.A > 0);
        var glyphTexels = Enumerable.Range(0, PixelFont.Characters.Length).Sum(g => Enumerable.Range(0, PixelFont.GlyphWidth * PixelFont.GlyphHeight).Count(i => PixelFont.Lit(g, i % PixelFont.GlyphWidth, i / PixelFont.GlyphWidth)));
        Assert.Equal(glyphTexels + 1, lit);
    }
}
