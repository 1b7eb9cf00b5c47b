namespace Engine.Ui;

/// <summary>What happens to text that doesn't fit its rectangle.</summary>
public enum TextClipping
{
    /// <summary>It is drawn past the rectangle's edges.</summary>
    Overflow = 0,
    /// <summary>It is cut at the rectangle's edges.</summary>
    Clip = 1,
}
