namespace Engine.Ui;

/// <summary>The face a text is drawn in.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
