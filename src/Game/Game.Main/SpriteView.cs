// A sprite in a level, described by stored fields so converted scenes can carry it: the texture is a
// resource path looked up through the runtime's resource service when the object is created, drawn by
// a sprite renderer sized to the given world size.
using System.Numerics;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

namespace Game;

/// <summary>Draws a texture resource as a sprite of a chosen world size.</summary>
public sealed class SpriteView : Behaviour
{
    /// <summary>Resource path of the texture, e.g. "Sprites/Ground".</summary>
    public string Texture = "";
    /// <summary>Size in world units; zero keeps the texture's own size at 32 pixels a unit.</summary>
    public Vector2 Size;
    /// <summary>Tint multiplied into the texture.</summary>
    public Color Tint = Color.White;
    /// <summary>Draw order among sprites (higher in front).</summary>
    public int Order;

    /// <summary>The renderer made for the sprite, or null when the texture is missing.</summary>
    public SpriteRenderer? Renderer { get; private set; }

    protected override void OnCreated()
    {
        if (Texture.Length == 0)
            return;
        var tex = PortServices.Load<Texture2D>(Texture);
        if (tex is null)
        {
            EngineLog.Warning("[Game] sprite " + Name + ": no texture " + Texture);
            return;
        }
        var sprite = Sprite.Of(tex, 32f);
        Renderer = SceneObject.AddComponent<SpriteRenderer>();
        Renderer.Sprite = sprite;
        Renderer.Color = Tint;
        Renderer.SortingOrder = Order;
        if (Size.X > 0 && Size.Y > 0)
            Transform.LocalScale = new Vector3(Size.X / sprite.Size.X, Size.Y / sprite.Size.Y, 1);
    }
}
