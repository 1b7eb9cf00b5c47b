namespace Engine.Ui;

/// <summary>Four margins in pixels, as a style's padding or margin.</summary>
public sealed class RectOffset
{
    /// <summary>No margins.</summary>
    public RectOffset() { }

    /// <summary>The four margins.</summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>A copy of another offset.</summary>
    public RectOffset(RectOffset other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Left = other.Left;
        Right = other.Right;
        Top = other.Top;
        Bottom = other.Bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public int Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public int Vertical => Top + Bottom;

    /// <summary>A rectangle shrunk by the margins.</summary>
    public Graphics.Rect Remove(Graphics.Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);

    /// <summary>A rectangle grown by the margins.</summary>
    public Graphics.Rect Add(Graphics.Rect r) => new(r.X - Left, r.Y - Top, r.Width + Horizontal, r.Height + Vertical);

    public override string ToString() => "(" + Left + ", " + Right + ", " + Top + ", " + Bottom + ")";
}
