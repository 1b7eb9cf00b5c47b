// A prompt line drawn across a strip of the screen during play (a level's hint, an announcement):
// centred on a see-through plate as wide as the line, its font the size asked for or, when the line
// would not fit the strip's width (a portrait screen, a long hint), as much smaller as it takes. The
// size chosen is kept until the text, the size asked for or the strip's width changes, so an
// unchanged line is laid out once and then drawn without allocating.
using Engine.Graphics;
using Engine.Ui;

namespace Game;

/// <summary>Draws one prompt line in a strip, fitted to its width.</summary>
public sealed class PromptStrip
{
    // The share of the strip's width the line may take; the rest is the plate's margin.
    const float Fill = 0.92f;

    readonly PromptIcons m_icons = new();
    readonly PromptLine m_line = new("");
    GuiStyle? m_style;
    int m_size = -1;
    int m_asked = -1;
    float m_stripWidth = -1;

    /// <summary>The line as last drawn.</summary>
    public PromptLine Line => m_line;

    /// <summary>The font size the line was last drawn at.</summary>
    public int FontSize => m_size;

    /// <summary>The plate the line sat on at the last draw (GUI space).</summary>
    public Rect Plate { get; private set; }

    /// <summary>
    /// Draws <paramref name="text"/> (prompt tokens allowed) in <paramref name="strip"/> at
    /// <paramref name="fontSize"/> or smaller, over <paramref name="plate"/> (none: no plate) tinted
    /// <paramref name="tint"/>. Draws only on repaint events.
    /// </summary>
    public void Draw(Rect strip, string text, int fontSize, Texture2D? plate, Color tint)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(fontSize, 1);
        if (!string.Equals(text, m_line.Text, StringComparison.Ordinal) || fontSize != m_asked || strip.Width != m_stripWidth)
        {
            m_line.Text = text;
            m_asked = fontSize;
            m_stripWidth = strip.Width;
            Use(fontSize);
        }
        m_line.Layout(m_style!, m_icons);
        // Too wide for the strip: one step down to the size that fits (the line's width scales with it).
        var room = strip.Width * Fill;
        if (m_line.Width > room && m_size > 8)
        {
            Use(Math.Max(8, (int)MathF.Floor(m_size * room / m_line.Width)));
            m_line.Layout(m_style!, m_icons);
        }
        if (GuiEvent.Current.Type != GuiEventType.Repaint)
            return;
        var margin = m_style!.LineHeight * 0.8f;
        var back = Math.Min(m_line.Width + 2 * margin, strip.Width);
        Plate = new Rect(strip.X + (strip.Width - back) / 2, strip.Y, back, strip.Height);
        if (plate is { IsDestroyed: false })
        {
            var before = Gui.Color;
            Gui.Color = tint;
            Gui.DrawTexture(Plate, plate, ScaleMode.StretchToFill, true);
            Gui.Color = before;
        }
        m_line.Draw(strip, m_style, m_icons);
    }

    /// <summary>Destroys the icon pictures loaded so far.</summary>
    public void Clear() => m_icons.Clear();

    void Use(int size)
    {
        if (size == m_size && m_style is not null)
            return;
        m_size = size;
        m_style = PromptLine.TextStyle(size, Color.White);
    }
}
