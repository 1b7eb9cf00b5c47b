using System.Numerics;

namespace Engine.Graphics;

/// <summary>How one camera maps world units to render-target pixels this frame.</summary>
public readonly struct CameraView
{
    internal CameraView(Vector2 center, float pixelsPerUnit, int width, int height)
    {
        Center = center;
        PixelsPerUnit = pixelsPerUnit;
        Width = width;
        Height = height;
    }

    public Vector2 Center { get; }
    public float PixelsPerUnit { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>A world point in render-target pixels (origin top-left, y down).</summary>
    public Vector2 ToScreen(Vector3 world) =>
        new((world.X - Center.X) * PixelsPerUnit + Width * 0.5f, Height * 0.5f - (world.Y - Center.Y) * PixelsPerUnit);

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldBounds
    {
        get
        {
            var hw = Width * 0.5f / PixelsPerUnit;
            var hh = Height * 0.5f / PixelsPerUnit;
            return new Rect(Center.X - hw, Center.Y - hh, hw * 2, hh * 2);
        }
    }
}
