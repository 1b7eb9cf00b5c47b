using System.Numerics;

namespace Engine.Graphics;

/// <summary>Draws a sprite at its scene object's transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite to draw; nothing is drawn without one.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A tint multiplied into the sprite's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirror left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirror top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>The material to draw with; the back end's default sprite program when null.</summary>
    public Material? Material { get; set; }

    internal override void Draw(DrawList list, in CameraView view)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.IsDestroyed || sprite.Texture.IsDestroyed)
            return;
        var tex = sprite.Texture;
        tex.EnsureUploaded();
        var size = sprite.Size;
        var pivot = sprite.Pivot;
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        if (FlipX) (x0, x1) = (x1, x0);
        if (FlipY) (y0, y1) = (y1, y0);
        var m = Transform.LocalToWorld;
        var tl = view.ToScreen(Vector3.Transform(new Vector3(x0, y1, 0), m));
        var tr = view.ToScreen(Vector3.Transform(new Vector3(x1, y1, 0), m));
        var br = view.ToScreen(Vector3.Transform(new Vector3(x1, y0, 0), m));
        var bl = view.ToScreen(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var material = Material;
        var shader = material is null || material.IsDestroyed ? 0 : material.ProgramHandle();
        list.AddQuad(tex.GpuHandle, tl, tr, br, bl, sprite.UvRect, Color.ToColor32(), shader);
    }
}
