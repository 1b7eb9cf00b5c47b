using Engine.Graphics;

namespace Engine.Ui;

/// <summary>How a style looks in one state (normal, hovered, pressed): text colour and background.</summary>
public sealed class GuiStyleState
{
    /// <summary>Opaque black text, no background.</summary>
    public GuiStyleState() { }

    /// <summary>A copy of another state.</summary>
    public GuiStyleState(GuiStyleState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        TextColor = other.TextColor;
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
    }

    /// <summary>The text colour.</summary>
    public Color TextColor { get; set; } = Color.Black;

    /// <summary>A picture stretched behind the content, or null.</summary>
    public Texture? Background { get; set; }

    /// <summary>A plain fill behind the content when there is no background picture (clear: none).</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;
}
