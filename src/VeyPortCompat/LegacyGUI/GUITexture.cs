// The legacy GUI texture: a picture placed on the screen by its scene object's position and scale
// (fractions of the screen) plus a pixel inset, tinted at half intensity, drawn in the GUI pass.
//
// Relies on: the engine's immediate-mode GUI (textures drawn with the GUI colour, with a material when
// one is set) and the screen size. A colour channel of 0.5 draws the picture's channel unchanged, 1.0
// doubles it (limited to full). Left out: the four borders are stored, not drawn.
using Engine.Content;
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

/// <summary>A picture on the screen, placed by its scene object's position and scale.</summary>
public sealed class GUITexture : Behaviour
{
    // Stored fields, named as converted scenes store them.
    [Stored] Texture? m_Texture;
    [Stored] Color m_Color = new(0.5f, 0.5f, 0.5f, 0.5f);
    [Stored] Rect m_PixelInset;
    // The borders travel with converted scenes and are written back unchanged; drawing ignores them.
#pragma warning disable CS0169
    [Stored] int m_LeftBorder;
    [Stored] int m_RightBorder;
    [Stored] int m_TopBorder;
    [Stored] int m_BottomBorder;
#pragma warning restore CS0169
    [Stored] Material? m_Material;

    /// <summary>The picture; none draws nothing.</summary>
    public Texture? texture
    {
        get => m_Texture;
        set => m_Texture = value;
    }

    /// <summary>The tint at half intensity, stored as given.</summary>
    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>When set, the picture is drawn with this material.</summary>
    public Material? material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>Pixel adjustment added to the scaled rectangle; x and y rightwards and upwards.</summary>
    public Rect pixelInset
    {
        get => m_PixelInset;
        set => m_PixelInset = value;
    }

    /// <summary>The rectangle the picture covers, from the screen's top-left corner, for a screen of <paramref name="width"/> by <paramref name="height"/>.</summary>
    internal Rect ScreenRect(int width, int height)
    {
        var p = Transform.Position;
        var s = Transform.LocalScale;
        var w = m_PixelInset.Width + s.X * width;
        var h = m_PixelInset.Height + s.Y * height;
        var left = m_PixelInset.X + p.X * width - s.X * width * 0.5f;
        var bottom = m_PixelInset.Y + p.Y * height - s.Y * height * 0.5f;
        return new Rect(left, height - bottom - h, w, h);
    }

    protected override void OnGui()
    {
        var tex = m_Texture;
        if (tex is null || tex.IsDestroyed || GuiEvent.Current.Type != GuiEventType.Repaint)
            return;
        var tint = new Color(Math.Clamp(m_Color.R * 2f, 0f, 1f), Math.Clamp(m_Color.G * 2f, 0f, 1f), Math.Clamp(m_Color.B * 2f, 0f, 1f), Math.Min(m_Color.A * 2f, 1f));
        if (tint.A <= 0f)
            return;
        var rect = ScreenRect(Screen.Width, Screen.Height);
        var before = Gui.Color;
        Gui.Color = tint;
        try
        {
            if (m_Material is { IsDestroyed: false } material)
                Gui.DrawTexture(rect, tex, material);
            else
                Gui.DrawTexture(rect, tex, ScaleMode.StretchToFill, true);
        }
        finally
        {
            Gui.Color = before;
        }
    }
}
