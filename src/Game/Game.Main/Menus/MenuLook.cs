// How the game's menus look: the dimmed backdrop, the panel, the items (the selected one lit, a
// switched-off one faded), titles and small print, in styles sized from the screen's height and made
// again only when that height changes. One white texel, tinted, fills every rectangle.
using Engine.Graphics;
using Engine.Objects;
using Engine.Ui;

namespace Game;

/// <summary>Draws menu panels and items.</summary>
public sealed class MenuLook : IDisposable
{
    /// <summary>The lit colour of a selected item.</summary>
    public static readonly Color Gold = new(0.95f, 0.78f, 0.3f, 1f);
    /// <summary>The panel's colour.</summary>
    public static readonly Color Panel = new(0.06f, 0.09f, 0.12f, 0.9f);

    readonly Texture2D m_white;
    int m_height = -1;
    GuiStyle? m_title, m_item, m_small, m_left, m_hint;

    /// <summary>A look with a white texel of its own, named after its owner.</summary>
    public MenuLook(string owner) => m_white = PlainTexture.White(owner + " white");

    /// <summary>The white texel, for the owner's own fills.</summary>
    public Texture2D White => m_white;

    /// <summary>Big centred text.</summary>
    public GuiStyle Title => m_title!;
    /// <summary>Item text, centred.</summary>
    public GuiStyle Item => m_item!;
    /// <summary>Small centred text.</summary>
    public GuiStyle Small => m_small!;
    /// <summary>Small text, left-aligned, wrapping.</summary>
    public GuiStyle SmallLeft => m_left!;

    /// <summary>Prompt lines under a menu (one line, action tokens as icons).</summary>
    public GuiStyle Hint => m_hint!;

    /// <summary>Makes the styles for a screen <paramref name="height"/> pixels high (once per height).</summary>
    public void Fit(int height)
    {
        if (height == m_height)
            return;
        m_height = height;
        m_title = Style("menu title", height * 0.07f, TextAnchor.MiddleCenter);
        m_item = Style("menu item", height * 0.042f, TextAnchor.MiddleCenter);
        m_small = Style("menu small", height * 0.032f, TextAnchor.MiddleCenter);
        m_left = Style("menu small left", height * 0.032f, TextAnchor.UpperLeft);
        m_left.WordWrap = true;
        m_hint = PromptLine.TextStyle(Math.Max(8, (int)MathF.Round(height * 0.033f)), new Color(0.88f, 0.88f, 0.85f, 1f));
    }

    /// <summary>Fills <paramref name="r"/> with <paramref name="c"/>.</summary>
    public void Fill(Rect r, Color c)
    {
        Gui.Color = c;
        Gui.DrawTexture(r, m_white);
        Gui.Color = Color.White;
    }

    /// <summary>A panel with a thin lit edge.</summary>
    public void DrawPanel(Rect r)
    {
        Fill(new Rect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4), new Color(0.6f, 0.75f, 0.5f, 0.5f));
        Fill(r, Panel);
    }

    /// <summary>An item: lit when selected, faded when switched off.</summary>
    public void DrawItem(Rect r, string text, bool selected, bool enabled = true)
    {
        Fill(r, selected ? Gold : new Color(1, 1, 1, enabled ? 0.12f : 0.05f));
        m_item!.Normal.TextColor = selected ? new Color(0.1f, 0.08f, 0.02f, 1f)
            : enabled ? new Color(0.93f, 0.93f, 0.9f, 1f) : new Color(0.6f, 0.6f, 0.6f, 0.7f);
        Gui.Label(r, text, m_item);
    }

    /// <summary>Text in a colour.</summary>
    public static void Text(Rect r, string text, GuiStyle style, Color c)
    {
        style.Normal.TextColor = c;
        Gui.Label(r, text, style);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!m_white.IsDestroyed)
            EngineObject.DestroyImmediate(m_white);
    }

    static GuiStyle Style(string name, float size, TextAnchor anchor)
    {
        var s = new GuiStyle(Gui.Skin.Label) { Name = name, FontSize = Math.Max(8, (int)MathF.Round(size)), Alignment = anchor, WordWrap = false };
        s.Normal.TextColor = Color.White;
        return s;
    }
}
