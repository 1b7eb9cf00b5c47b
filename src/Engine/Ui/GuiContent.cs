using Engine.Graphics;

namespace Engine.Ui;

/// <summary>What a GUI element shows: a text, a picture, or both.</summary>
public sealed class GuiContent
{
    /// <summary>Empty content.</summary>
    public GuiContent() { }

    /// <summary>A text.</summary>
    public GuiContent(string? text) => Text = text;

    /// <summary>A picture.</summary>
    public GuiContent(Texture? image) => Image = image;

    /// <summary>A text with a picture before it.</summary>
    public GuiContent(string? text, Texture? image)
    {
        Text = text;
        Image = image;
    }

    string m_text = "";

    /// <summary>The text; null reads back as the empty string.</summary>
    public string? Text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    /// <summary>The picture, or null.</summary>
    public Texture? Image { get; set; }

    /// <summary>A hint shown on hover (kept for callers; not drawn).</summary>
    public string Tooltip { get; set; } = "";

    /// <summary>Shared empty content; never change it.</summary>
    public static GuiContent None { get; } = new();
}
