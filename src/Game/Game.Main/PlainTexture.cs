// A one-texel white texture: the GUI draws it tinted with its colour to fill a rectangle.
using Engine.Graphics;

namespace Game;

/// <summary>Makes the white texture that the game's GUI panels are filled with.</summary>
public static class PlainTexture
{
    /// <summary>A new 1x1 opaque white texture; the caller owns it and destroys it.</summary>
    public static Texture2D White(string name)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixels32(new[] { new Color32(255, 255, 255, 255) });
        t.Apply(false, false);
        return t;
    }
}
