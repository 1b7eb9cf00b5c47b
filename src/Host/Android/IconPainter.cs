// Paints the touch controls' pictures: a round, tinted button with a white rim and a glyph (an arrow,
// two pause bars, a stick knob, or a short label in the pixel font). The overlay draws with them and
// the launcher installs them as the prompt pictures, so a prompt shows the very control to press.
using Engine.Graphics;

namespace VeyPort.Host.Android;

/// <summary>Paints touch-control icons.</summary>
internal static class IconPainter
{
    internal const int Size = 64;

    /// <summary>The icon of a control name ("JUMP", "PAUSE", "LEFT" ...), bottom row first.</summary>
    internal static Color32[] Paint(string name, int size = Size)
    {
        var px = new Color32[size * size];
        var tint = Tint(name);
        var c = (size - 1) / 2f;
        var outer = size / 2f - 1;
        var rim = outer - Math.Max(2, size / 16f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // One pixel of soft edge keeps the disc round when scaled.
                var a = Math.Clamp(outer + 0.5f - d, 0f, 1f);
                if (a <= 0)
                    continue;
                var col = d >= rim ? new Color32(255, 255, 255, 255) : tint;
                px[y * size + x] = col with { A = (byte)(col.A * a) };
            }
        var white = new Color32(255, 255, 255, 255);
        switch (name)
        {
            case "LEFT": Arrow(px, size, -1, 0, white); break;
            case "RIGHT": Arrow(px, size, 1, 0, white); break;
            case "UP": Arrow(px, size, 0, 1, white); break;
            case "DOWN": Arrow(px, size, 0, -1, white); break;
            case "PAUSE":
                Box(px, size, 0.34f, 0.28f, 0.45f, 0.72f, white);
                Box(px, size, 0.55f, 0.28f, 0.66f, 0.72f, white);
                break;
            case "STICK":
                Disc(px, size, c, c, size * 0.2f, white);
                break;
            default:
                var label = Label(name);
                var scale = Math.Max(1, size / 24);
                var w = PixelFont.Measure(label) * scale;
                var h = PixelFont.GlyphHeight * scale;
                PixelFont.Paint(px, size, size, label, (size - w) / 2, (size - h) / 2, scale, white);
                break;
        }
        return px;
    }

    /// <summary>The short label drawn on an icon without a picture glyph.</summary>
    internal static string Label(string name) => name switch
    {
        "JUMP" => "JMP",
        "FLAME" => "FLM",
        "BASH" => "BSH",
        "DASH" => "DSH",
        "GLIDE" => "GLD",
        "CHARGE" => "CHG",
        "BURST" => "BST",
        "STOMP" => "STP",
        "SOUL" => "SOL",
        "CLIMB" => "CLB",
        "BACK" => "BCK",
        "COPY" => "CPY",
        "DELETE" => "DEL",
        "LEGEND" => "LGD",
        "FOCUS" => "FCS",
        _ => name.Length <= 3 ? name : name[..3],
    };

    /// <summary>A texture of an icon, uploaded, for the overlay, from its painted pixels (<see cref="Paint"/>).</summary>
    internal static Texture2D Texture(string name, Color32[] pixels)
    {
        var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, mipChain: true) { Name = "overlay " + name, WrapMode = WrapMode.Clamp };
        tex.SetPixels32(pixels);
        tex.Apply(true, false);
        return tex;
    }

    static Color32 Tint(string name) => name switch
    {
        "JUMP" or "OK" => new Color32(46, 160, 67, 230),
        "DASH" or "BASH" or "STOMP" => new Color32(40, 110, 200, 230),
        "SOUL" or "BACK" or "DELETE" => new Color32(200, 60, 60, 230),
        "FLAME" or "BURST" or "CHARGE" => new Color32(220, 140, 30, 230),
        "MAP" or "LEGEND" or "FOCUS" => new Color32(120, 80, 170, 230),
        _ => new Color32(70, 70, 80, 220),
    };

    // A filled triangle pointing along (dx, dy) (image coordinates, y up).
    static void Arrow(Color32[] px, int size, int dx, int dy, Color32 col)
    {
        var c = (size - 1) / 2f;
        var len = size * 0.22f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Along: distance towards the tip; across: distance from the axis.
                var along = (x - c) * dx + (y - c) * dy;
                var across = MathF.Abs((x - c) * dy - (y - c) * dx);
                if (along >= -len && along <= len && across <= (len - along) * 0.75f)
                    px[y * size + x] = col;
            }
    }

    static void Box(Color32[] px, int size, float x0, float y0, float x1, float y1, Color32 col)
    {
        for (var y = (int)(y0 * size); y < (int)(y1 * size); y++)
            for (var x = (int)(x0 * size); x < (int)(x1 * size); x++)
                px[y * size + x] = col;
    }

    static void Disc(Color32[] px, int size, float cx, float cy, float r, Color32 col)
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r)
                    px[y * size + x] = col;
    }
}
