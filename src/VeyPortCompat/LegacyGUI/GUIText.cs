// The legacy GUI text: a text placed on the screen by its scene object's position (fractions of the
// screen, 0 at the left and bottom), anchored and aligned, drawn in the GUI pass.
//
// Relies on: the engine's immediate-mode GUI (the skin's label style, text measuring, labels) and the
// screen size. The drawing style is a copy of the skin's label style, built at the first repaint and
// kept until a font setting changes; the colour is set on it at every repaint, so colour changes
// never rebuild it. Left out: line spacing, tab size and the material are stored, not drawn.
using System.Numerics;
using Engine.Content;
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

/// <summary>A text on the screen, placed by its scene object's position.</summary>
public sealed class GUIText : Behaviour
{
    // Stored fields, named as converted scenes store them.
    [Stored] string m_Text = "";
    [Stored] int m_Anchor;
    [Stored] int m_Alignment;
    [Stored] Vector2 m_PixelOffset;
    [Stored] float m_LineSpacing = 1f;
    [Stored] float m_TabSize = 4f;
    [Stored] Font? m_Font;
    [Stored] Material? m_Material;
    [Stored] int m_FontSize;
    [Stored] int m_FontStyle;
    [Stored] Color32 m_Color = new(255, 255, 255, 255);
    [Stored] bool m_RichText = true;
    GuiStyle? m_Style;

    /// <summary>The text; writing null stores the empty string.</summary>
    public string text
    {
        get => m_Text;
        set => m_Text = value ?? "";
    }

    /// <summary>The text colour as four floats 0 to 1 (stored as bytes).</summary>
    public Color color
    {
        get => new(m_Color.R / 255f, m_Color.G / 255f, m_Color.B / 255f, m_Color.A / 255f);
        set => m_Color = new Color32(ToByte(value.R), ToByte(value.G), ToByte(value.B), ToByte(value.A));
    }

    /// <summary>The font; none means the GUI skin's default font.</summary>
    public Font? font
    {
        get => m_Font;
        set { m_Font = value; m_Style = null; }
    }

    /// <summary>Stored and exposed; not used in drawing.</summary>
    public Material? material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>Font size in points; 0 means the font's own size.</summary>
    public int fontSize
    {
        get => m_FontSize;
        set { m_FontSize = value; m_Style = null; }
    }

    /// <summary>Which point of the text block sits at the position: 0 upper left ... 8 lower right, row by row.</summary>
    public int anchor
    {
        get => m_Anchor;
        set => m_Anchor = value;
    }

    /// <summary>Offset in pixels, x to the right, y upwards.</summary>
    public Vector2 pixelOffset
    {
        get => m_PixelOffset;
        set => m_PixelOffset = value;
    }

    /// <summary>The engine's font style: normal, bold, italic, bold and italic (0 to 3).</summary>
    public int fontStyle
    {
        get => m_FontStyle;
        set { m_FontStyle = value; m_Style = null; }
    }

    /// <summary>Line alignment inside the block: 0 left, 1 centre, 2 right.</summary>
    public int alignment
    {
        get => m_Alignment;
        set { m_Alignment = value; m_Style = null; }
    }

    /// <summary>Stored and exposed; not used in drawing.</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set => m_LineSpacing = value;
    }

    /// <summary>Stored; not used in drawing.</summary>
    public float tabSize
    {
        get => m_TabSize;
        set => m_TabSize = value;
    }

    /// <summary>Whether the text's markup tags are interpreted.</summary>
    public bool richText
    {
        get => m_RichText;
        set { m_RichText = value; m_Style = null; }
    }

    protected override void OnGui()
    {
        if (m_Text.Length == 0 || GuiEvent.Current.Type != GuiEventType.Repaint)
            return;
        var style = m_Style ??= BuildStyle();
        style.Normal.TextColor = color;
        var content = new GuiContent(m_Text);
        var size = style.CalcSize(content);
        var p = Transform.Position;
        Gui.Label(Place(m_Anchor, m_PixelOffset, new Vector2(p.X, p.Y), Screen.Width, Screen.Height, size), content, style);
    }

    /// <summary>
    /// The rectangle (from the screen's top-left corner) a text block of <paramref name="size"/> takes
    /// when its anchor point sits at <paramref name="position"/> (fractions of the screen, y up).
    /// </summary>
    internal static Rect Place(int anchor, Vector2 pixelOffset, Vector2 position, int width, int height, Vector2 size)
    {
        var column = anchor % 3;
        var row = anchor / 3;
        var left = pixelOffset.X + position.X * width - size.X * column * 0.5f;
        var top = (1f - position.Y) * height - pixelOffset.Y - size.Y * row * 0.5f;
        return new Rect(left, top, size.X, size.Y);
    }

    GuiStyle BuildStyle()
    {
        var style = new GuiStyle(Gui.Skin.Label)
        {
            Font = m_Font,
            FontSize = m_FontSize,
            FontStyle = (FontStyle)Math.Clamp(m_FontStyle, 0, 3),
            RichText = m_RichText,
            WordWrap = false,
            Alignment = m_Alignment switch { 1 => TextAnchor.UpperCenter, 2 => TextAnchor.UpperRight, _ => TextAnchor.UpperLeft },
        };
        style.Normal = new GuiStyleState(style.Normal);
        return style;
    }

    static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(float.IsNaN(channel) ? 0f : channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
