// GUI styles: how a label, box or button measures and draws its content.
//
// Relies on: Font and TextLayout for text metrics (the same layout that drawing uses). A style is a
// plain mutable object; the copy constructor makes an independent deep copy, so changing a copy never
// changes the skin's style it came from.
using System.Numerics;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>A GUI style.</summary>
public sealed class GuiStyle
{
    GuiStyleState m_normal = new(), m_hover = new(), m_active = new();
    RectOffset m_padding = new(), m_margin = new();

    /// <summary>A plain style: the skin's font at its default size, upper-left, no wrap, rich text on.</summary>
    public GuiStyle() { }

    /// <summary>An independent copy of another style.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Font = other.Font;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Clipping = other.Clipping;
        m_normal = new GuiStyleState(other.m_normal);
        m_hover = new GuiStyleState(other.m_hover);
        m_active = new GuiStyleState(other.m_active);
        m_padding = new RectOffset(other.m_padding);
        m_margin = new RectOffset(other.m_margin);
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
    }

    /// <summary>The style's name (for finding it in a skin).</summary>
    public string Name { get; set; } = "";

    /// <summary>The font; null means the current skin's font.</summary>
    public Font? Font { get; set; }

    /// <summary>Font size in pixels; 0 means the font's default size.</summary>
    public int FontSize { get; set; }

    /// <summary>Normal, bold, italic or both.</summary>
    public FontStyle FontStyle { get; set; }

    /// <summary>Where the content sits inside the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether long lines break at spaces to fit the width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Whether markup tags in the text are interpreted.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Whether text that doesn't fit is cut at the rectangle's edges.</summary>
    public TextClipping Clipping { get; set; } = TextClipping.Overflow;

    /// <summary>The look when nothing happens to the element.</summary>
    public GuiStyleState Normal { get => m_normal; set => m_normal = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The look while the pointer is over the element.</summary>
    public GuiStyleState Hover { get => m_hover; set => m_hover = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The look while the element is pressed.</summary>
    public GuiStyleState Active { get => m_active; set => m_active = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Space between the rectangle's edges and the content.</summary>
    public RectOffset Padding { get => m_padding; set => m_padding = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Space automatic layout keeps around the element.</summary>
    public RectOffset Margin { get => m_margin; set => m_margin = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>A width automatic layout always gives the element (0: measured).</summary>
    public float FixedWidth { get; set; }

    /// <summary>A height automatic layout always gives the element (0: measured).</summary>
    public float FixedHeight { get; set; }

    /// <summary>Whether automatic layout widens the element to the room there is.</summary>
    public bool StretchWidth { get; set; }

    /// <summary>Whether automatic layout heightens the element to the room there is.</summary>
    public bool StretchHeight { get; set; }

    /// <summary>The height of one line of text in this style.</summary>
    public float LineHeight => ResolveFont().LineHeight(FontSize, FontStyle);

    /// <summary>The size the content needs on one line per line break, padding included.</summary>
    public Vector2 CalcSize(GuiContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return CalcSize(content.Text ?? "", content.Image);
    }

    /// <summary>The height the content needs when it is <paramref name="width"/> wide (word wrap applied), padding included.</summary>
    public float CalcHeight(GuiContent content, float width)
    {
        ArgumentNullException.ThrowIfNull(content);
        return CalcHeight(content.Text ?? "", content.Image, width);
    }

    /// <summary>The narrowest and widest the content can be: the widest word, and the unbroken width.</summary>
    public void CalcMinMaxWidth(GuiContent content, out float minWidth, out float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(content);
        var size = CalcSize(content);
        maxWidth = size.X;
        minWidth = WordWrap ? Math.Min(maxWidth, m_padding.Horizontal + ImageWidth(content.Image, size.Y)) : maxWidth;
    }

    public override string ToString() => "GuiStyle '" + Name + "'";

    internal Font ResolveFont() => Font ?? Gui.CurrentSkinFont;

    internal TextSettings Settings(bool wrap, float width)
        => new(ResolveFont(), FontSize, FontStyle, RichText, wrap, width);

    internal Vector2 CalcSize(string text, Texture? image)
    {
        var block = TextLayout.Get(text, Settings(false, 0));
        var imgW = ImageWidth(image, block.Height);
        var w = block.Width + imgW + m_padding.Horizontal;
        var h = (text.Length == 0 && image is not null ? image.Height : block.Height) + m_padding.Vertical;
        return new Vector2(FixedWidth > 0 ? FixedWidth : w, FixedHeight > 0 ? FixedHeight : h);
    }

    internal float CalcHeight(string text, Texture? image, float width)
    {
        if (FixedHeight > 0)
            return FixedHeight;
        if (text.Length == 0 && image is not null)
            return image.Height + m_padding.Vertical;
        var inner = width - m_padding.Horizontal;
        var probe = TextLayout.Get(text, Settings(false, 0));
        inner -= ImageWidth(image, probe.Height);
        var block = TextLayout.Get(text, Settings(WordWrap, inner));
        return block.Height + m_padding.Vertical;
    }

    // An image next to text is scaled to the text's line block height; alone it keeps its own size.
    static float ImageWidth(Texture? image, float textHeight)
    {
        if (image is null || image.Height <= 0)
            return 0;
        return textHeight > 0 ? MathF.Round(image.Width * (textHeight / image.Height)) : image.Width;
    }

    internal GuiStyleState State(bool hover, bool active) => active ? m_active : hover ? m_hover : m_normal;
}
