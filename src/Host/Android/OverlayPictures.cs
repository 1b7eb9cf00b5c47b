// The touch overlay's pictures as pixels, bottom row first: the stick's ring, the buttons and arrows
// (IconPainter), the on-screen cursor, the controller icon and the pixel font's atlas. Painting them is
// arithmetic over new arrays and touches no engine state, so the app paints them on another thread
// while the engine starts, and the overlay takes them when it is made and uploads them as its
// textures. A process paints them once: every overlay uploads the same pixels (a texture keeps a copy
// of its own), and the first to ask paints them (a second asker waits for that painting).
// Leaves out: the textures themselves, which only the main thread makes.
using Engine.Graphics;

namespace VeyPort.Host.Android;

/// <summary>The overlay's painted pictures.</summary>
internal sealed class OverlayPictures
{
    /// <summary>The stick base's side, pixels.</summary>
    internal const int RingSize = 128;

    /// <summary>The cursor's side, pixels.</summary>
    internal const int CursorSize = 32;

    /// <summary>The controller icon's size, pixels.</summary>
    internal const int ControllerWidth = 48, ControllerHeight = 30;

    /// <summary>The control names whose icons the overlay draws, in the order of <see cref="Icons"/>.</summary>
    internal static readonly string[] IconNames = { "STICK", "JUMP", "DASH", "SOUL", "FLAME", "PAUSE", "OK", "BACK", "UP", "DOWN", "LEFT", "RIGHT" };

    static readonly object s_gate = new();
    static OverlayPictures? s_painted;

    OverlayPictures()
    {
        Font = PixelFont.PaintAtlas();
        Ring = PaintRing();
        Icons = new Color32[IconNames.Length][];
        for (var i = 0; i < IconNames.Length; i++)
            Icons[i] = IconPainter.Paint(IconNames[i]);
        Cursor = PaintCursor();
        Controller = PaintController();
    }

    /// <summary>The pixel font's atlas (PixelFont.AtlasWidth by PixelFont.AtlasHeight).</summary>
    internal Color32[] Font { get; }

    /// <summary>The stick's base, a ring around a dim disc.</summary>
    internal Color32[] Ring { get; }

    /// <summary>The icons of <see cref="IconNames"/>, IconPainter.Size square.</summary>
    internal Color32[][] Icons { get; }

    /// <summary>The on-screen cursor, an arrow whose tip is the top-left corner.</summary>
    internal Color32[] Cursor { get; }

    /// <summary>The controller icon.</summary>
    internal Color32[] Controller { get; }

    /// <summary>The pictures, painted now by the first caller of the process; a caller meanwhile waits for that painting.</summary>
    internal static OverlayPictures Take()
    {
        lock (s_gate)
            return s_painted ??= new OverlayPictures();
    }

    /// <summary>The icon of control <paramref name="name"/>, one of <see cref="IconNames"/>.</summary>
    internal Color32[] Icon(string name)
    {
        for (var i = 0; i < IconNames.Length; i++)
            if (IconNames[i] == name)
                return Icons[i];
        throw new ArgumentException("the overlay draws no icon " + name, nameof(name));
    }

    static Color32[] PaintRing()
    {
        const int size = RingSize;
        var px = new Color32[size * size];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                var edge = Math.Clamp(size / 2f - 0.5f - d, 0f, 1f);
                if (edge <= 0)
                    continue;
                var rim = d > size / 2f - 6;
                px[y * size + x] = rim ? new Color32(255, 255, 255, (byte)(220 * edge)) : new Color32(40, 40, 50, 110);
            }
        return px;
    }

    static Color32[] PaintCursor()
    {
        const int size = CursorSize;
        var px = new Color32[size * size];
        // An arrow whose tip is the top-left corner: rows from the top, filled up to the diagonal.
        for (var row = 0; row < size; row++)
            for (var x = 0; x <= row * 0.6f && x < size; x++)
            {
                var border = x == 0 || x >= (int)(row * 0.6f) || row == size - 1;
                px[(size - 1 - row) * size + x] = border ? new Color32(20, 20, 20, 255) : new Color32(255, 255, 255, 255);
            }
        return px;
    }

    static Color32[] PaintController()
    {
        const int w = ControllerWidth, h = ControllerHeight;
        var px = new Color32[w * h];
        var body = new Color32(255, 255, 255, 255);
        var dark = new Color32(40, 40, 40, 255);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // A rounded body with two grips.
                var inBody = x >= 6 && x < w - 6 && y >= 8 && y < h - 2;
                var lg = (x - 9) * (x - 9) + (y - 10) * (y - 10) <= 81;
                var rg = (x - (w - 10)) * (x - (w - 10)) + (y - 10) * (y - 10) <= 81;
                if (inBody || lg || rg)
                    px[y * w + x] = body;
            }
        void Dot(int cx, int cy, int r)
        {
            for (var y = cy - r; y <= cy + r; y++)
                for (var x = cx - r; x <= cx + r; x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r && (uint)x < w && (uint)y < h)
                        px[y * w + x] = dark;
        }
        Dot(13, 19, 3);
        Dot(w - 14, 21, 2);
        Dot(w - 18, 17, 2);
        return px;
    }
}
