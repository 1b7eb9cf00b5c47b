// The launcher's texture painter: draws the game's textures from a pattern name and two colours,
// deterministically, so the same sources always give the same PNG bytes. The forest's own pictures
// (the hero's sheet, the level pieces, the backgrounds) are painted by Art.ForestArt; the plain
// patterns below serve the prompt icons and simple fills.
namespace VeyPort.Launcher;

/// <summary>Paints textures as PNG.</summary>
public static class TextureArt
{
    /// <summary>The PNG for <paramref name="t"/>.</summary>
    public static byte[] Paint(TextureSource t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var a = GameContent.Colour(t.Base, t.Path);
        var b = GameContent.Colour(t.Accent, t.Path);
        int w = t.Width, h = t.Height;
        if (Art.ForestArt.Patterns.Contains(t.Pattern))
        {
            var canvas = Art.ForestArt.Paint(t.Pattern, w, h, Art.Canvas.Hex(t.Base), Art.Canvas.Hex(t.Accent));
            return PngWriter.Encode(w, h, canvas.ToBytes());
        }
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // y counts from the top row, as PNG rows are stored.
                var (mix, alpha) = Sample(t.Pattern, x, y, w, h);
                var i = (y * w + x) * 4;
                px[i] = Lerp(a.R, b.R, mix);
                px[i + 1] = Lerp(a.G, b.G, mix);
                px[i + 2] = Lerp(a.B, b.B, mix);
                px[i + 3] = alpha;
            }
        }
        return PngWriter.Encode(w, h, px);
    }

    static (float Mix, byte Alpha) Sample(string pattern, int x, int y, int w, int h)
    {
        var noise = Hash(x, y) * 0.15f;
        switch (pattern)
        {
            case "grass":
                // A band of accent on top with a ragged edge, earth below.
                return (y < h / 4 + (Hash(x, 7) > 0.5f ? 1 : 0) ? 1f - noise : noise, 255);
            case "bricks":
            {
                var row = y / 8;
                var off = row % 2 == 0 ? 0 : 8;
                var mortar = y % 8 == 0 || (x + off) % 16 == 0;
                return (mortar ? 1f : noise, 255);
            }
            case "planks":
                return (y == 0 || y == h - 1 || x % 16 == 0 ? 1f : noise, 255);
            case "hero":
            {
                // A rounded body with a band for a scarf and two eyes; transparent around it.
                float cx = (x + 0.5f) / w - 0.5f, cy = (y + 0.5f) / h - 0.5f;
                var inside = cx * cx / 0.22f + cy * cy / 0.24f < 1f;
                if (!inside)
                    return (0, 0);
                var eye = y > h * 0.25f && y < h * 0.35f && (Math.Abs(x - w * 0.38f) < 1.5f || Math.Abs(x - w * 0.62f) < 1.5f);
                var scarf = y > h * 0.48f && y < h * 0.58f;
                return (eye || scarf ? 1f : 0f, 255);
            }
            case "door":
            {
                var frame = x < 3 || x >= w - 3 || y < 3;
                return (frame ? 1f : 0.2f + noise, 255);
            }
            case "gradient":
                return ((float)y / Math.Max(1, h - 1), 255);
            case "icon":
            {
                float cx = (x + 0.5f) / w - 0.5f, cy = (y + 0.5f) / h - 0.5f;
                var r = MathF.Sqrt(cx * cx + cy * cy);
                return r > 0.5f ? (0f, (byte)0) : (r > 0.42f ? 1f : 0f, (byte)255);
            }
            case "dot":
            {
                // A soft round glow for particles: opaque at the centre, fading to nothing at the rim.
                float cx = (x + 0.5f) / w - 0.5f, cy = (y + 0.5f) / h - 0.5f;
                var r = MathF.Sqrt(cx * cx + cy * cy) * 2f;
                var a = Math.Clamp(1f - r, 0f, 1f);
                return (1f - a, (byte)MathF.Round(255f * a * a));
            }
            case "sheet":
            {
                // A texture sheet of square frames side by side: a flame that rises and narrows from
                // frame to frame, base colour at its rim and accent at its heart.
                var frames = Math.Max(1, w / Math.Max(1, h));
                var size = w / frames;
                var f = Math.Min(frames - 1, x / size);
                float fx = (x % size + 0.5f) / size - 0.5f, fy = (y + 0.5f) / h;
                var phase = (float)f / frames;
                var height = 0.65f + 0.3f * MathF.Sin(phase * MathF.Tau);
                var sway = 0.08f * MathF.Sin(phase * MathF.Tau * 2f);
                var top = 1f - height;
                if (fy < top)
                    return (0f, 0);
                // Wider towards the bottom of the frame (rows count from the top).
                var along = (fy - top) / height;
                var halfWidth = 0.12f + 0.3f * along * (1.2f - along);
                var d = MathF.Abs(fx - sway * (1f - along)) / Math.Max(0.01f, halfWidth);
                if (d >= 1f)
                    return (0f, 0);
                return (1f - d, (byte)MathF.Round(255f * (1f - d * d)));
            }
            default:
                throw new InvalidDataException("unknown pattern " + pattern);
        }
    }

    static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * Math.Clamp(t, 0f, 1f)), 0, 255);

    static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
