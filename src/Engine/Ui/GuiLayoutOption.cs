namespace Engine.Ui;

/// <summary>A size rule for an element of automatic layout (see GuiLayout.Width and friends).</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Kind Type, float Value)
{
    /// <summary>Which rule.</summary>
    public enum Kind
    {
        Width,
        Height,
        MinWidth,
        MinHeight,
        ExpandWidth,
        ExpandHeight,
    }
}
