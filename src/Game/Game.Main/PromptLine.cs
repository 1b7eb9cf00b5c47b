// One line of the game's on-screen prompts: a text with action tokens ("[Jump] to jump"), passed
// through the runtime's touch prompts and drawn with the engine's GUI as text runs and icon pictures
// inline.
//
// The touch prompts turn each token into icon markup, "<icon>" + an icon character + "</>", when the
// player plays by touch; otherwise the text comes back as it was and the tokens show as text. A token
// the prompts don't know stays text, and so does an icon whose picture is missing: it shows as its
// icon name in brackets. The markup depends only on the text, whether icons are ready, whether a
// gamepad is in use and whether the touch-UI state says "in play"; the line is parsed and measured
// again only when one of those changes, so drawing an unchanged line costs no allocation.
using Engine.Graphics;
using Engine.Ui;

namespace Game;

/// <summary>A prompt line: text runs and icon pictures.</summary>
public sealed class PromptLine
{
    const string Open = "<icon>";
    const string Close = "</>";
    // Icons are this much taller than a line of text.
    const float IconScale = 1.3f;

    readonly List<Run> m_runs = new();
    string m_text;
    string? m_markup;
    int m_key = -1;          // the prompt inputs the markup was made for (see Key)
    int m_fontSize = -1;     // the font size the runs were measured at
    GuiStyle? m_measured;
    float m_width;

    /// <summary>A piece of the line: a text, or an icon (its character, and its picture when there is one).</summary>
    public readonly record struct Run(string Text, string? Icon, Texture2D? Picture, float Width);

    /// <summary>A line showing <paramref name="text"/>.</summary>
    public PromptLine(string text) => m_text = text ?? throw new ArgumentNullException(nameof(text));

    /// <summary>The line's text, tokens unchanged.</summary>
    public string Text
    {
        get => m_text;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (string.Equals(value, m_text, StringComparison.Ordinal))
                return;
            m_text = value;
            m_key = -1;
        }
    }

    /// <summary>The text as the touch prompts gave it at the last layout.</summary>
    public string Markup => m_markup ?? m_text;

    /// <summary>The runs of the last layout.</summary>
    public IReadOnlyList<Run> Runs => m_runs;

    /// <summary>The width of the last layout in pixels.</summary>
    public float Width => m_width;

    /// <summary>Splits icon markup into text and icon pieces (icon pieces carry the icon character).</summary>
    public static List<(string Text, string? Icon)> Parse(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        var parts = new List<(string, string?)>();
        var at = 0;
        var text = 0;
        while (at < markup.Length)
        {
            var open = markup.IndexOf(Open, at, StringComparison.Ordinal);
            if (open < 0)
                break;
            var start = open + Open.Length;
            var close = markup.IndexOf(Close, start, StringComparison.Ordinal);
            if (close < 0)
                break;
            if (close == start)
            {
                // "<icon></>" names no icon: it stays part of the text.
                at = close + Close.Length;
                continue;
            }
            if (open > text)
                parts.Add((markup[text..open], null));
            parts.Add((markup[open..(close + Close.Length)], markup[start..close]));
            at = text = close + Close.Length;
        }
        if (text < markup.Length)
            parts.Add((markup[text..], null));
        return parts;
    }

    /// <summary>
    /// Brings the runs up to date (prompt markup, pictures, widths) for <paramref name="style"/>. Called by
    /// <see cref="Draw"/>; callable on its own to measure the line.
    /// </summary>
    public void Layout(GuiStyle style, PromptIcons icons)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(icons);
        var key = Key();
        if (key == m_key && ReferenceEquals(style, m_measured) && style.FontSize == m_fontSize)
            return;
        m_key = key;
        m_measured = style;
        m_fontSize = style.FontSize;
        m_markup = VeyPortTouchUi.Prompt(m_text);
        m_runs.Clear();
        m_width = 0;
        var iconSize = MathF.Round(style.LineHeight * IconScale);
        foreach (var (text, icon) in Parse(m_markup))
        {
            var picture = icon is null ? null : icons.Get(icon);
            if (icon is not null && picture is null)
            {
                // No picture to show: the icon stays text, as its name (or, unknown, its markup).
                var name = PromptIcons.NameOf(icon);
                AddText(name is null ? text : "[" + name + "]", style);
                continue;
            }
            if (picture is not null)
            {
                m_runs.Add(new Run(text, icon, picture, iconSize));
                m_width += iconSize;
            }
            else
                AddText(text, style);
        }
    }

    /// <summary>Draws the line in <paramref name="area"/> (GUI space), centred across it and down it.</summary>
    public void Draw(Rect area, GuiStyle style, PromptIcons icons)
    {
        Layout(style, icons);
        if (GuiEvent.Current.Type != GuiEventType.Repaint)
            return;
        var x = MathF.Round(area.X + (area.Width - m_width) / 2);
        var mid = area.Y + area.Height / 2;
        var line = style.LineHeight + style.Padding.Vertical;
        foreach (var r in m_runs)
        {
            if (r.Picture is { } tex)
                Gui.DrawTexture(new Rect(x, MathF.Round(mid - r.Width / 2), r.Width, r.Width), tex, ScaleMode.ScaleToFit);
            else
                Gui.Label(new Rect(x, MathF.Round(mid - line / 2), r.Width + 1, line), r.Text, style);
            x += r.Width;
        }
    }

    /// <summary>A style for prompt text: the label style at a font size, on one line, markup shown as it is.</summary>
    public static GuiStyle TextStyle(int fontSize, Color color)
    {
        var s = new GuiStyle(Gui.Skin.Label)
        {
            Name = "prompt",
            FontSize = fontSize,
            WordWrap = false,
            RichText = false,
            Alignment = TextAnchor.MiddleLeft,
            Padding = new RectOffset(0, 0, 0, 0),
        };
        s.Normal.TextColor = color;
        return s;
    }

    void AddText(string text, GuiStyle style)
    {
        if (text.Length == 0)
            return;
        // Pieces next to each other (an icon that stayed text) make one run.
        if (m_runs.Count > 0 && m_runs[^1].Picture is null)
        {
            var last = m_runs[^1];
            m_width -= last.Width;
            text = last.Text + text;
            m_runs.RemoveAt(m_runs.Count - 1);
        }
        var w = MathF.Ceiling(Measure(text, style));
        m_runs.Add(new Run(text, null, null, w));
        m_width += w;
    }

    // The width of a text with its leading and trailing spaces, which a text's own measure leaves out:
    // measured between two marks, less the marks.
    static float Measure(string text, GuiStyle style)
    {
        var marks = style.CalcSize(new GuiContent("||")).X;
        return Math.Max(0, style.CalcSize(new GuiContent("|" + text + "|")).X - marks);
    }

    // What the prompt's markup depends on besides the text, in one number.
    static int Key()
    {
        if (!VeyPortTouchUi.IconsReady || VeyPortVirtualPad.GamepadInUse)
            return 0;
        var state = VeyPortTouchUi.State;
        var inPlay = state is not null && (state() & 5) != 0;
        return inPlay ? 2 : 1;
    }
}
