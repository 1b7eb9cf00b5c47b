// A small raster for the texture painter: RGBA in floats, rows from the top as PNG stores them, with
// the few shapes the game's art is drawn from (rectangles, ellipses, thick lines, triangles), each
// blended over what is there, and a pass that rings every shape with a dark outline. Everything is
// deterministic: the same calls give the same pixels.
using System.Numerics;

namespace VeyPort.Launcher.Art;

/// <summary>An RGBA raster to paint into.</summary>
public sealed class Canvas
{
    readonly Vector4[] m_px;

    /// <summary>A transparent canvas.</summary>
    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        m_px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public Vector4 this[int x, int y]
    {
        get => m_px[y * Width + x];
        set => m_px[y * Width + x] = value;
    }

    /// <summary>A colour from #rrggbb and an alpha.</summary>
    public static Vector4 Hex(string hex, float alpha = 1)
    {
        var (r, g, b) = GameContent.Colour(hex, "art");
        return new Vector4(r / 255f, g / 255f, b / 255f, alpha);
    }

    /// <summary>A colour mixed toward another by <paramref name="t"/>.</summary>
    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));

    /// <summary>A colour made darker (t below 1) or lighter (t above 1), alpha kept.</summary>
    public static Vector4 Shade(Vector4 c, float t) =>
        t <= 1 ? new Vector4(c.X * t, c.Y * t, c.Z * t, c.W) : Mix(c, new Vector4(1, 1, 1, c.W), t - 1);

    /// <summary>Blends <paramref name="c"/> over the pixel at (x, y), when it is on the canvas.</summary>
    public void Blend(int x, int y, Vector4 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.W <= 0)
            return;
        ref var d = ref m_px[y * Width + x];
        var a = c.W + d.W * (1 - c.W);
        if (a <= 0)
            return;
        var rgb = (new Vector3(c.X, c.Y, c.Z) * c.W + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - c.W)) / a;
        d = new Vector4(rgb, a);
    }

    /// <summary>Fills a rectangle (x0, y0 inclusive, x1, y1 exclusive).</summary>
    public void Rect(float x0, float y0, float x1, float y1, Vector4 c)
    {
        for (var y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
            for (var x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
                Blend(x, y, c);
    }

    /// <summary>Fills an ellipse around (cx, cy).</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Vector4 c)
    {
        for (var y = (int)MathF.Floor(cy - ry); y <= (int)MathF.Ceiling(cy + ry); y++)
            for (var x = (int)MathF.Floor(cx - rx); x <= (int)MathF.Ceiling(cx + rx); x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f)
                    Blend(x, y, c);
            }
    }

    /// <summary>A line of width <paramref name="w"/> with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float w, Vector4 c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var r = w * 0.5f;
        for (var y = (int)MathF.Floor(Math.Min(y0, y1) - r); y <= (int)MathF.Ceiling(Math.Max(y0, y1) + r); y++)
            for (var x = (int)MathF.Floor(Math.Min(x0, x1) - r); x <= (int)MathF.Ceiling(Math.Max(x0, x1) + r); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var ab = b - a;
                var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                if (Vector2.Distance(p, a + ab * t) <= r)
                    Blend(x, y, c);
            }
    }

    /// <summary>Fills a triangle.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 colour)
    {
        var minX = (int)MathF.Floor(Math.Min(a.X, Math.Min(b.X, c.X)));
        var maxX = (int)MathF.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X)));
        var minY = (int)MathF.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y)));
        var maxY = (int)MathF.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y)));
        static float Edge(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
            return;
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0)
                    Blend(x, y, colour);
            }
    }

    /// <summary>Rings every opaque shape with <paramref name="c"/> on the transparent pixels around it.</summary>
    public void Outline(Vector4 c)
    {
        var ring = new List<int>();
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                if (this[x, y].W > 0.5f)
                    continue;
                var near = (x > 0 && this[x - 1, y].W > 0.5f) || (x < Width - 1 && this[x + 1, y].W > 0.5f)
                           || (y > 0 && this[x, y - 1].W > 0.5f) || (y < Height - 1 && this[x, y + 1].W > 0.5f);
                if (near)
                    ring.Add(y * Width + x);
            }
        foreach (var i in ring)
            m_px[i] = c;
    }

    /// <summary>Copies <paramref name="src"/> in with its top-left corner at (x, y).</summary>
    public void Paste(Canvas src, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(src);
        for (var sy = 0; sy < src.Height; sy++)
            for (var sx = 0; sx < src.Width; sx++)
                Blend(x + sx, y + sy, src[sx, sy]);
    }

    /// <summary>The pixels as 8-bit RGBA.</summary>
    public byte[] ToBytes()
    {
        var b = new byte[Width * Height * 4];
        for (var i = 0; i < m_px.Length; i++)
        {
            var p = Vector4.Clamp(m_px[i], Vector4.Zero, Vector4.One);
            b[i * 4] = (byte)MathF.Round(p.X * 255);
            b[i * 4 + 1] = (byte)MathF.Round(p.Y * 255);
            b[i * 4 + 2] = (byte)MathF.Round(p.Z * 255);
            b[i * 4 + 3] = (byte)MathF.Round(p.W * 255);
        }
        return b;
    }

    /// <summary>A value from 0 to 1 that depends only on (x, y, seed).</summary>
    public static float Noise(int x, int y, int seed = 0)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
