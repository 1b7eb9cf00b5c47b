// A sprite in a level, described by stored fields so converted scenes can carry it. The picture is the
// sprite asset the scene refers to, or else a sprite cut from the texture resource at Texture. It is
// drawn with the material resource at Material, or else with a material of its own made from the shader
// named Shader with the Keywords turned on, or else with the default sprite program. Resources and
// shaders come through the runtime's resource service when the object is created.
using System.Numerics;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

namespace Game;

/// <summary>Draws a sprite of a chosen world size with a material.</summary>
public sealed class SpriteView : Behaviour
{
    /// <summary>The sprite asset to draw; when unset, one is cut from <see cref="Texture"/>.</summary>
    public Sprite? Sprite;
    /// <summary>Resource path of the texture, e.g. "Sprites/Ground".</summary>
    public string Texture = "";
    /// <summary>Resource path of the material to draw with, e.g. "Materials/Ground".</summary>
    public string Material = "";
    /// <summary>Name of a shader to draw with when no material is given, e.g. "Sprites/Lit".</summary>
    public string Shader = "";
    /// <summary>Keywords turned on in the material made from <see cref="Shader"/>.</summary>
    public string[] Keywords = System.Array.Empty<string>();
    /// <summary>Size in world units; zero keeps the sprite's own size at 32 pixels a unit.</summary>
    public Vector2 Size;
    /// <summary>Tint multiplied into the texture.</summary>
    public Color Tint = Color.White;
    /// <summary>Draw order among sprites (higher in front).</summary>
    public int Order;

    // A material made here from a shader, owned by this view.
    Material? m_own;

    /// <summary>The renderer made for the sprite, or null when there is nothing to draw.</summary>
    public SpriteRenderer? Renderer { get; private set; }

    protected override void OnCreated()
    {
        var sprite = Sprite;
        if (sprite is null || sprite.IsDestroyed)
        {
            if (Texture.Length == 0)
                return;
            var tex = PortServices.Load<Texture2D>(Texture);
            if (tex is null)
            {
                EngineLog.Warning("[Game] sprite " + LogText.Escape(Name) + ": no texture " + LogText.Escape(Texture));
                return;
            }
            sprite = Engine.Graphics.Sprite.Of(tex, 32f);
        }
        Renderer = SceneObject.AddComponent<SpriteRenderer>();
        Renderer.Sprite = sprite;
        Renderer.Color = Tint;
        Renderer.SortingOrder = Order;
        Renderer.Material = FindMaterial();
        if (Size.X > 0 && Size.Y > 0)
            Transform.LocalScale = new Vector3(Size.X / sprite.Size.X, Size.Y / sprite.Size.Y, 1);
    }

    protected override void OnDestroyed()
    {
        if (m_own is not null)
            Destroy(m_own);
    }

    Material? FindMaterial()
    {
        if (Material.Length > 0)
        {
            var m = PortServices.Load<Material>(Material);
            if (m is null)
                EngineLog.Warning("[Game] sprite " + LogText.Escape(Name) + ": no material " + LogText.Escape(Material));
            return m;
        }
        if (Shader.Length == 0)
            return null;
        var shader = PortServices.FindShader(Shader);
        if (shader is null)
            return null;
        m_own = new Material(shader) { Name = Name + " (" + Shader + ")" };
        foreach (var k in Keywords)
            if (shader.HasKeyword(k))
                m_own.EnableKeyword(k);
            else
                EngineLog.Warning("[Game] sprite " + LogText.Escape(Name) + ": shader " + LogText.Escape(Shader) + " has no keyword " + LogText.Escape(k));
        return m_own;
    }
}
