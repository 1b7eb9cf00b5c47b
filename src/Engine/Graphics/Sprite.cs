using System.Numerics;

namespace Engine.Graphics;

/// <summary>A picture cut from a texture: a rectangle in texels, a pivot and a scale to world units.</summary>
public sealed class Sprite : Objects.EngineObject
{
    /// <summary>Makes a sprite from a texture's rectangle (texels, origin bottom-left).</summary>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), "a sprite needs a positive size");
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>Makes a sprite of a whole texture, pivot in the centre.</summary>
    public static Sprite Of(Texture2D texture, float pixelsPerUnit = 100f)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The rectangle in texels.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as fractions of the rectangle (0,0 bottom-left).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle as texture coordinates.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
