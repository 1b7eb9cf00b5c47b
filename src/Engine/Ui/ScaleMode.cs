namespace Engine.Ui;

/// <summary>How a picture fills a rectangle whose shape differs from its own.</summary>
public enum ScaleMode
{
    /// <summary>Stretched over the whole rectangle.</summary>
    StretchToFill = 0,
    /// <summary>Scaled to cover the rectangle, keeping its shape; what sticks out is cut off.</summary>
    ScaleAndCrop = 1,
    /// <summary>Scaled to fit inside the rectangle, keeping its shape, centred.</summary>
    ScaleToFit = 2,
}
