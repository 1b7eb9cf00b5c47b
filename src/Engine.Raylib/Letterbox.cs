// Where the render target sits in the window: scaled to fit, centred, black bars on the long sides.
// Present draws it there and input maps window pixels back through it, so both use this one rule.
using System.Numerics;

namespace Engine.Raylib;

/// <summary>The picture's rectangle in a window (window pixels, origin top-left, y down).</summary>
internal readonly record struct Letterbox(float X, float Y, float Width, float Height, int RenderWidth, int RenderHeight)
{
    /// <summary>Fits a render target of the given size into a window of the given size.</summary>
    internal static Letterbox Fit(int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || renderWidth <= 0 || renderHeight <= 0)
            return new Letterbox(0, 0, 0, 0, Math.Max(0, renderWidth), Math.Max(0, renderHeight));
        var scale = Math.Min((float)windowWidth / renderWidth, (float)windowHeight / renderHeight);
        var w = renderWidth * scale;
        var h = renderHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h, renderWidth, renderHeight);
    }

    /// <summary>
    /// A window point in render-target pixels with the origin at the bottom-left, y up; points on the
    /// bars or outside the window are clamped to the picture's edge.
    /// </summary>
    internal Vector2 ToRender(Vector2 window)
    {
        if (Width <= 0 || Height <= 0)
            return Vector2.Zero;
        var x = (window.X - X) / Width * RenderWidth;
        var yDown = (window.Y - Y) / Height * RenderHeight;
        x = Math.Clamp(x, 0f, RenderWidth);
        yDown = Math.Clamp(yDown, 0f, RenderHeight);
        return new Vector2(x, RenderHeight - yDown);
    }
}
