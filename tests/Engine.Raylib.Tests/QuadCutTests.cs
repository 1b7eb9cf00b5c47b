using System.Numerics;
using Engine.Graphics;
using static Engine.Raylib.Tests.WindowFixture;

namespace Engine.Raylib.Tests;

public sealed class QuadCutTests
{
    static readonly Color32 Clear = new(0, 0, 0, 0);
    static readonly Color32 Solid = new(10, 20, 30, 255);
    static readonly Color32 Half = new(10, 20, 30, 128);

    // A texture from rows written top row first ('.' transparent, '#' opaque, '+' half): the upload's order is bottom first.
    static (Color32[] Pixels, int Width, int Height) Picture(params string[] rowsTopFirst)
    {
        var w = rowsTopFirst[0].Length;
        var h = rowsTopFirst.Length;
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            pixels[(h - 1 - y) * w + x] = rowsTopFirst[y][x] switch { '.' => Clear, '#' => Solid, _ => Half };
        return (pixels, w, h);
    }

    [Theory]
    // rows top first                                  opaque  x0 x1 y0 y1 solid rows (bottom first)
    [InlineData(new[] { "##", "##" },                   true,   0, 2, 0, 2, 0, 2)]
    [InlineData(new[] { "....", "....", "...." },       false,  0, 0, 0, 0, 0, 0)]
    [InlineData(new[] { "....", ".+..", "...." },       false,  1, 2, 1, 2, 0, 0)]
    [InlineData(new[] { "......", "..++..", "######", "######", ".+..+." }, false, 0, 6, 0, 4, 1, 3)]
    [InlineData(new[] { "#####################", "#####################", "####################+", "#####################" }, false, 0, 21, 0, 4, 2, 4)]
    public void Coverage_reads_the_opaque_texture_the_visible_box_and_the_longest_run_of_opaque_rows(string[] rows, bool opaque, int x0, int x1, int y0, int y1, int solid0, int solid1)
    {
        var (pixels, w, h) = Picture(rows);
        var c = TextureCoverage.Measure(pixels, w, h);
        Assert.True(c.Known);
        Assert.Equal((opaque, x0, x1, y0, y1), (c.Opaque, c.X0, c.X1, c.Y0, c.Y1));
        Assert.Equal(solid1 - solid0, c.SolidY1 - c.SolidY0);
        if (solid1 > solid0)
            Assert.Equal((solid0, solid1), (c.SolidY0, c.SolidY1));
        Assert.False(TextureCoverage.Unknown.Known);
        Assert.Throws<ArgumentException>(() => TextureCoverage.Measure(pixels, w + 1, h));
    }

    // The facts read texel by texel, for pictures whose rows are wider than the eight texels a search step takes.
    static (bool Opaque, int X0, int X1, int Y0, int Y1, int Solid) Reference(Color32[] pixels, int w, int h)
    {
        int x0 = w, x1 = 0, y0 = h, y1 = 0, run = 0, best = 0;
        var opaque = true;
        for (var y = 0; y < h; y++)
        {
            var solid = true;
            for (var x = 0; x < w; x++)
            {
                var a = pixels[y * w + x].A;
                solid &= a == 255;
                if (a == 0)
                    continue;
                (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x + 1), Math.Min(y0, y), y + 1);
            }
            opaque &= solid;
            run = solid ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return x1 == 0 ? (opaque, 0, 0, 0, 0, best) : (opaque, x0, x1, y0, y1, best);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(7, 9)]
    [InlineData(8, 8)]
    [InlineData(9, 4)]
    [InlineData(31, 12)]
    [InlineData(33, 6)]
    [InlineData(70, 20)]
    public void Coverage_of_wide_rows_matches_a_texel_by_texel_reading(int w, int h)
    {
        var rng = new Random(w * 31 + h);
        for (var trial = 0; trial < 60; trial++)
        {
            // Clear margins of every width, then texels that are clear, half or opaque (mostly opaque in
            // some trials, so whole rows come out solid).
            var pixels = new Color32[w * h];
            var left = rng.Next(w + 1);
            var right = rng.Next(left, w + 1);
            var solidMostly = trial % 3 == 0;
            for (var y = 0; y < h; y++)
            for (var x = left; x < right; x++)
            {
                var roll = rng.Next(100);
                var a = solidMostly ? (roll < 97 ? 255 : roll < 99 ? 128 : 0) : (roll < 50 ? 0 : roll < 75 ? 255 : rng.Next(1, 255));
                if (rng.Next(4) == 0 && y % 3 == 1)
                    a = 0;
                pixels[y * w + x] = new Color32((byte)x, (byte)y, 7, (byte)a);
            }
            var c = TextureCoverage.Measure(pixels, w, h);
            var want = Reference(pixels, w, h);
            Assert.Equal(want, (c.Opaque, c.X0, c.X1, c.Y0, c.Y1, c.SolidY1 - c.SolidY0));
        }
    }

    static DrawCommand Quad(Rect r, Rect uv, Color32 tint, bool opaque = false)
    {
        var list = new DrawList();
        list.Begin(1000, 1000, Color.Black);
        list.AddQuad(1, new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax), uv, tint, opaque: opaque);
        return list.Commands[0];
    }

    static readonly Color32 White = new(255, 255, 255, 255);

    [Fact]
    public void A_big_quad_is_cut_into_its_visible_rows_with_the_opaque_ones_apart()
    {
        // 8x16 texels drawn at 40 pixels a texel (320x640): the top 4 rows transparent, then 4 half, then 8 opaque.
        var (pixels, w, h) = Picture("........", "........", "........", "........",
                                     "++++++++", "++++++++", "++++++++", "++++++++",
                                     "########", "########", "########", "########", "########", "########", "########", "########");
        var cov = TextureCoverage.Measure(pixels, w, h);
        var pieces = new QuadPiece[QuadCut.MaxPieces];
        var n = QuadCut.Cut(Quad(new Rect(100, 0, 320, 640), new Rect(0, 0, 1, 1), White), cov, w, h, 2, pieces);
        Assert.Equal(3, n);
        // Visible from 2 texels above the half rows (row 4 from the top, less the margin: pixel 80); opaque from
        // 2 texels below the half rows (pixel 400) to 2 texels above the bottom edge (pixel 560); blended below it.
        Assert.Equal(new Rect(100, 80, 320, 320), pieces[0].Area);
        Assert.False(pieces[0].Opaque);
        Assert.Equal(new Rect(100, 400, 320, 160), pieces[1].Area);
        Assert.True(pieces[1].Opaque);
        Assert.Equal(new Rect(100, 560, 320, 80), pieces[2].Area);
        Assert.False(pieces[2].Opaque);
        Assert.All(pieces, p => Assert.True(p.Clipped));

        // Mirrored (the texture's rows running the other way), the same texels land on the other side.
        n = QuadCut.Cut(Quad(new Rect(100, 0, 320, 640), new Rect(0, 1, 1, -1), White), cov, w, h, 2, pieces);
        Assert.Equal(3, n);
        Assert.Equal(new Rect(100, 0, 320, 80), pieces[0].Area);
        Assert.Equal(new Rect(100, 80, 320, 160), pieces[1].Area);
        Assert.True(pieces[1].Opaque);
        Assert.Equal(new Rect(100, 240, 320, 320), pieces[2].Area);

        // A see-through tint: nothing is opaque, the transparent rows still go.
        n = QuadCut.Cut(Quad(new Rect(100, 0, 320, 640), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 200)), cov, w, h, 2, pieces);
        Assert.Equal(1, n);
        Assert.Equal(new Rect(100, 80, 320, 560), pieces[0].Area);
        Assert.False(pieces[0].Opaque);
    }

    [Fact]
    public void Quads_that_cannot_be_cut_are_drawn_whole_and_blended_only_where_needed()
    {
        var (mixed, w, h) = Picture("....", "++++", "####", "####");
        var cov = TextureCoverage.Measure(mixed, w, h);
        var (solid, _, _) = Picture("####", "####");
        var solidCov = TextureCoverage.Measure(solid, 4, 2);
        var (empty, _, _) = Picture("....", "....");
        var emptyCov = TextureCoverage.Measure(empty, 4, 2);
        // Visible to every edge, one texel see-through: nothing to leave out, no rows opaque enough to cut.
        var (edges, _, _) = Picture("+###", "####");
        var edgesCov = TextureCoverage.Measure(edges, 4, 2);
        var big = new Rect(0, 0, 400, 400);
        var whole = new Rect(0, 0, 1, 1);
        var pieces = new QuadPiece[QuadCut.MaxPieces];
        var cases = new (string What, DrawCommand Quad, TextureCoverage Coverage, int Margin, int Pieces, bool Clipped, bool Opaque)[]
        {
            ("an unknown texture", Quad(big, whole, White), TextureCoverage.Unknown, 2, 1, false, false),
            ("a quad asked opaque", Quad(big, whole, new Color32(255, 255, 255, 10), opaque: true), cov, 2, 1, false, true),
            ("a small quad", Quad(new Rect(0, 0, 100, 100), whole, White), cov, 2, 1, false, false),
            ("an opaque texture, tiled", Quad(big, new Rect(0, 0, 8, 8), White), solidCov, 2, 1, false, true),
            ("an opaque texture under a see-through tint", Quad(big, whole, new Color32(255, 255, 255, 254)), solidCov, 2, 1, false, false),
            ("a mipmapped texture", Quad(big, whole, White), cov, -1, 1, false, false),
            ("a tiled texture", Quad(big, new Rect(0, 0, 2, 2), White), cov, 2, 1, false, false),
            ("a transparent texture", Quad(big, whole, White), emptyCov, 2, 0, false, false),
            ("a fully transparent tint", Quad(big, whole, new Color32(255, 255, 255, 0)), cov, 2, 0, false, false),
            ("a texture visible to its edges", Quad(big, whole, White), edgesCov, 2, 1, false, false),
            ("a texture visible to its edges, under a see-through tint", Quad(new Rect(0.5f, 0.25f, 399.2f, 400), whole, Half), edgesCov, 2, 1, false, false),
        };
        foreach (var c in cases)
        {
            // Every texture here is 4 texels wide; the facts say how many rows it has.
            var n = QuadCut.Cut(c.Quad, c.Coverage, 4, c.Coverage == solidCov || c.Coverage == emptyCov || c.Coverage == edgesCov ? 2 : h, c.Margin, pieces);
            Assert.True(c.Pieces == n, c.What + ": " + n + " pieces");
            if (n == 1)
                Assert.True((c.Clipped, c.Opaque) == (pieces[0].Clipped, pieces[0].Opaque), c.What);
        }

        // A rotated quad is drawn whole.
        var list = new DrawList();
        list.Begin(1000, 1000, Color.Black);
        list.AddQuad(1, new Vector2(200, 0), new Vector2(400, 200), new Vector2(200, 400), new Vector2(0, 200), whole, White);
        Assert.Equal(1, QuadCut.Cut(list.Commands[0], cov, w, h, 2, pieces));
        Assert.False(pieces[0].Clipped);
    }
}

/// <summary>The cut through the real driver: a frame drawn in pieces comes out pixel for pixel as drawn whole.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuadCutRenderTests
{
    readonly WindowFixture m_window;

    public QuadCutRenderTests(WindowFixture window) => m_window = window;

    [DisplayFact]
    public void A_frame_of_cut_quads_is_the_frame_of_whole_ones_pixel_for_pixel()
    {
        var b = m_window.Backend;
        // 24x20 texels: transparent rows at the top, then a gradient of alpha with transparent columns at
        // its sides, opaque rows below with one see-through texel among them.
        const int w = 24, h = 20;
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var fromTop = h - 1 - y;
            byte a = fromTop < 4 ? (byte)0 : fromTop < 9 ? (x < 3 || x > 20 ? (byte)0 : (byte)(fromTop * 28)) : (byte)255;
            if (fromTop == 14 && x == 10)
                a = 90;
            pixels[y * w + x] = new Color32((byte)(x * 10), (byte)(y * 12), (byte)(x * y), a);
        }
        foreach (var filter in new[] { FilterMode.Point, FilterMode.Bilinear })
        {
            // The same texels twice: the first texture's facts are read at its upload; the second is uploaded
            // again at the same size, which leaves it without them, so its quads are drawn whole.
            var cut = b.CreateTexture(w, h, filter, WrapMode.Clamp);
            b.UploadTexture(cut, w, h, pixels, false);
            var whole = b.CreateTexture(w, h, filter, WrapMode.Clamp);
            b.UploadTexture(whole, w, h, pixels, false);
            b.UploadTexture(whole, w, h, pixels, false);
            var shots = new List<byte[]>();
            foreach (var tex in new[] { cut, whole })
            {
                var list = new DrawList();
                list.Begin(RenderWidth, RenderHeight, Color.Blue);
                list.AddFill(new Rect(0, 40, RenderWidth, 30), new Color32(200, 60, 0, 255));
                // Magnified by an uneven factor and off the target's edges, mirrored, clipped, see-through.
                list.AddRect(tex, new Rect(-7.3f, -11.6f, 157.1f, 131.9f), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
                list.AddQuad(tex, new(199.5f, 3.2f), new(0.25f, 3.2f), new(0.25f, 97.7f), new(199.5f, 97.7f), new Rect(0, 0, 1, 1), new Color32(255, 230, 200, 255));
                list.PushClip(new Rect(20, 10, 90, 70));
                list.AddRect(tex, new Rect(5, 0, 150, 130), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
                list.PopClip();
                list.AddRect(tex, new Rect(0, 0, 200, 100), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 140));
                // A layer laid side by side, overlapping by a pixel: drawn together, piece by piece.
                list.AddRect(tex, new Rect(-60, -30, 131, 145), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
                list.AddRect(tex, new Rect(70, -30, 131, 145), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
                b.Render(list);
                b.Present();
                Assert.True((tex == cut) == (b.QuadPieces > 0), filter + ": " + b.QuadPieces + " pieces drawn with texture " + (tex == cut ? "read" : "re-uploaded"));
                shots.Add(m_window.Screenshot().Data);
            }
            var differ = shots[0].Where((v, i) => v != shots[1][i]).Count();
            Assert.True(differ == 0, filter + ": " + differ + " bytes differ");

            // The layer alone: its two quads are cut at the same rows into three pieces, each drawn once for both.
            var layer = new DrawList();
            layer.Begin(RenderWidth, RenderHeight, Color.Blue);
            layer.AddRect(cut, new Rect(-60, -30, 131, 145), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
            layer.AddRect(cut, new Rect(70, -30, 131, 145), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
            b.Render(layer);
            Assert.Equal(3, b.QuadPieces);
            // Under an opaque sky drawn first, the layer's opaque rows hide the sky's bottom: the sky is drawn above them only.
            var sky = b.CreateTexture(4, 4, filter, WrapMode.Clamp);
            b.UploadTexture(sky, 4, 4, Enumerable.Repeat(new Color32(90, 160, 230, 255), 16).ToArray(), false);
            layer.Begin(RenderWidth, RenderHeight, Color.Blue);
            layer.AddRect(sky, new Rect(-10, -10, 220, 120), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
            layer.AddRect(cut, new Rect(-60, -30, 131, 145), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
            layer.AddRect(cut, new Rect(70, -30, 131, 145), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
            b.Render(layer);
            Assert.Equal(4, b.QuadPieces);
            b.DestroyTexture(sky);
            b.DestroyTexture(cut);
            b.DestroyTexture(whole);
        }
    }
}
