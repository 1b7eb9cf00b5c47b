// The GUI skin: the styles that labels, boxes and buttons use when no style is given.
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>A set of GUI styles and the font they use by default.</summary>
public sealed class GuiSkin
{
    Font? m_font;

    /// <summary>A skin with the engine's built-in look.</summary>
    public GuiSkin()
    {
        Label = new GuiStyle { Name = "label", WordWrap = true, Padding = new RectOffset(3, 3, 3, 3) };
        Label.Normal.TextColor = new Color(0.9f, 0.9f, 0.9f, 1);
        Box = new GuiStyle { Name = "box", Alignment = TextAnchor.UpperCenter, Padding = new RectOffset(4, 4, 4, 4) };
        Box.Normal.TextColor = new Color(0.8f, 0.8f, 0.8f, 1);
        Box.Normal.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.7f);
        Button = new GuiStyle { Name = "button", Alignment = TextAnchor.MiddleCenter, Padding = new RectOffset(8, 8, 4, 4) };
        Button.Normal.TextColor = new Color(0.9f, 0.9f, 0.9f, 1);
        Button.Normal.BackgroundColor = new Color(0.25f, 0.25f, 0.25f, 0.9f);
        Button.Hover.TextColor = Color.White;
        Button.Hover.BackgroundColor = new Color(0.33f, 0.33f, 0.33f, 0.95f);
        Button.Active.TextColor = Color.White;
        Button.Active.BackgroundColor = new Color(0.15f, 0.15f, 0.15f, 1f);
        ScrollView = new GuiStyle { Name = "scrollview" };
        VerticalScrollbarThumb = new GuiStyle { Name = "verticalscrollbarthumb", FixedWidth = 6 };
        VerticalScrollbarThumb.Normal.BackgroundColor = new Color(1, 1, 1, 0.35f);
    }

    /// <summary>The font of styles that name none; the built-in font when unset.</summary>
    public Font Font
    {
        get => m_font is not null && !m_font.IsDestroyed ? m_font : Font.Default;
        set => m_font = value;
    }

    /// <summary>Plain text.</summary>
    public GuiStyle Label { get; set; }

    /// <summary>A framed area.</summary>
    public GuiStyle Box { get; set; }

    /// <summary>A push button.</summary>
    public GuiStyle Button { get; set; }

    /// <summary>The area of a scroll view.</summary>
    public GuiStyle ScrollView { get; set; }

    /// <summary>The thumb that shows a scroll view's position.</summary>
    public GuiStyle VerticalScrollbarThumb { get; set; }
}
