// A quad of a draw list cut by what its texture's alpha allows (TextureCoverage): the parts where the
// texture is fully transparent are left out, the rows where it is opaque become a piece drawn without
// blending, and what is left is drawn blended as asked. A piece is the quad itself drawn inside a
// rectangle of whole pixels (a scissor), never a smaller quad: the driver then interpolates the texture
// coordinates of every pixel from the same corners as for the whole quad, so every pixel samples the
// same texel as before (a smaller quad's corners would round differently, and a pixel on a texel's
// edge could take its neighbour). A cut stays a margin of texels away from the texels that decide it,
// so a filter reaching over to the neighbouring texels still reads only transparent or only opaque ones.
//
// Relies on: quads drawn by the default program (texture times vertex colour: a custom program may
// make any alpha of any texel, so its quads are never cut), corners as the draw list makes them
// (top-left, top-right, bottom-right, bottom-left; texture coordinates v up). Leaves out: quads that are
// not upright rectangles (rotated, sheared), textures repeated or clamped beyond their edge, mipmapped
// textures (a smaller level's texel spans many of the base level's), and small quads, where the draw
// calls a cut costs outweigh the pixels it saves; those are drawn whole, and without blending only when
// the texture is opaque throughout.
using Engine.Graphics;

namespace Engine.Raylib;

/// <summary>A part of a quad to draw: all of it, or the part inside <see cref="Area"/>; opaque parts are drawn without blending.</summary>
internal struct QuadPiece
{
    /// <summary>Whether the quad is drawn inside <see cref="Area"/> only.</summary>
    public bool Clipped;
    /// <summary>The piece's rectangle in render-target pixels (whole pixels), when clipped.</summary>
    public Rect Area;
    /// <summary>Drawn without blending: every pixel of it comes out the same either way.</summary>
    public bool Opaque;
}

internal static class QuadCut
{
    /// <summary>The most pieces a quad is cut into.</summary>
    internal const int MaxPieces = 3;

    /// <summary>Quads smaller than this on screen (pixels of their bounds) are drawn as asked.</summary>
    internal const float MinPixels = 128 * 128;

    /// <summary>
    /// The pieces to draw for <paramref name="quad"/> in place of it, written to <paramref name="pieces"/>
    /// (room for <see cref="MaxPieces"/>): 0 when the quad changes no pixel. <paramref name="margin"/> is
    /// how far the texture's filter reaches, in texels (1 for point sampling, 2 for bilinear); below 0
    /// the quad is never cut.
    /// </summary>
    internal static int Cut(in DrawCommand quad, in TextureCoverage coverage, int width, int height, int margin, Span<QuadPiece> pieces)
    {
        if (pieces.Length < MaxPieces)
            throw new ArgumentException("room for " + MaxPieces + " pieces is needed", nameof(pieces));
        pieces[0] = new QuadPiece { Opaque = quad.Opaque };
        if (quad.Opaque || !coverage.Known || Bounds(in quad) < MinPixels)
            return 1;
        var tintOpaque = quad.Color.A == 255;
        if (coverage.Opaque)
        {
            pieces[0].Opaque = tintOpaque;
            return 1;
        }
        if (quad.Color.A == 0 || coverage.X1 == 0)
            return 0;
        if (margin < 0 || !Upright(in quad))
            return 1;

        // The quad's straight lines: x against u and y against v, in texels.
        double xL = quad.P0.X, xR = quad.P1.X, yT = quad.P0.Y, yB = quad.P3.Y;
        double uL = quad.Uv0.X * (double)width, uR = quad.Uv1.X * (double)width;
        double vT = quad.Uv0.Y * (double)height, vB = quad.Uv3.Y * (double)height;
        double XAt(double u) => xL + (u - uL) * (xR - xL) / (uR - uL);
        double YAt(double v) => yT + (v - vT) * (yB - yT) / (vB - vT);

        // What can show, widened to whole pixels: outside it every texel the filter reads is transparent.
        var (x0, x1) = Outward(XAt(coverage.X0 - margin), XAt(coverage.X1 + margin), xL, xR);
        var (y0, y1) = Outward(YAt(coverage.Y0 - margin), YAt(coverage.Y1 + margin), yT, yB);
        if (x0 >= x1 || y0 >= y1)
            return 0;

        // The opaque rows, narrowed to whole pixels: inside them every texel the filter reads is opaque.
        double s0 = 0, s1 = 0;
        if (tintOpaque && coverage.SolidY1 - coverage.SolidY0 > 2 * margin)
        {
            var a = YAt(coverage.SolidY0 + margin);
            var b = YAt(coverage.SolidY1 - margin);
            s0 = Math.Max(y0, Math.Ceiling(Math.Min(a, b)));
            s1 = Math.Min(y1, Math.Floor(Math.Max(a, b)));
        }
        var n = 0;
        if (s0 < s1)
        {
            if (y0 < s0)
                pieces[n++] = Part(x0, x1, y0, s0, false);
            pieces[n++] = Part(x0, x1, s0, s1, true);
            if (s1 < y1)
                pieces[n++] = Part(x0, x1, s1, y1, false);
        }
        else if (x0 > Math.Floor(Math.Min(xL, xR)) || x1 < Math.Ceiling(Math.Max(xL, xR)) || y0 > Math.Floor(Math.Min(yT, yB)) || y1 < Math.Ceiling(Math.Max(yT, yB)))
        {
            pieces[n++] = Part(x0, x1, y0, y1, false);
        }
        else
        {
            // What can show reaches every pixel of the quad: a scissor would leave nothing out, and the
            // quad drawn whole may share a draw call with the quads beside it.
            pieces[n++] = new QuadPiece();
        }
        return n;
    }

    static QuadPiece Part(double x0, double x1, double y0, double y1, bool opaque)
        => new() { Clipped = true, Area = new Rect((float)x0, (float)y0, (float)(x1 - x0), (float)(y1 - y0)), Opaque = opaque };

    // The area of the quad's bounds, in pixels.
    static float Bounds(in DrawCommand q)
    {
        var w = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X)) - MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
        var h = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y)) - MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
        return w * h;
    }

    // An upright rectangle whose texture coordinates run along its edges and stay on the texture.
    static bool Upright(in DrawCommand q)
    {
        if (q.P0.Y != q.P1.Y || q.P3.Y != q.P2.Y || q.P0.X != q.P3.X || q.P1.X != q.P2.X)
            return false;
        if (q.P0.X == q.P1.X || q.P0.Y == q.P3.Y)
            return false;
        if (q.Uv0.Y != q.Uv1.Y || q.Uv3.Y != q.Uv2.Y || q.Uv0.X != q.Uv3.X || q.Uv1.X != q.Uv2.X)
            return false;
        if (q.Uv0.X == q.Uv1.X || q.Uv0.Y == q.Uv3.Y)
            return false;
        return Within01(q.Uv0.X) && Within01(q.Uv1.X) && Within01(q.Uv0.Y) && Within01(q.Uv3.Y);
    }

    static bool Within01(float f) => f >= 0f && f <= 1f;

    // The span between a and b widened to whole pixels; at the quad's own edges e0 and e1 the piece
    // reaches the whole pixel the edge lies in (the quad's edge itself bounds what it draws).
    static (double Lo, double Hi) Outward(double a, double b, double e0, double e1)
    {
        var lo = Math.Floor(Math.Max(Math.Min(e0, e1), Math.Min(a, b)));
        var hi = Math.Ceiling(Math.Min(Math.Max(e0, e1), Math.Max(a, b)));
        return (lo, hi);
    }
}
