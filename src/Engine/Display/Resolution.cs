namespace Engine.Display;

/// <summary>A display mode: size in pixels and refresh rate.</summary>
public readonly record struct Resolution(int Width, int Height, float RefreshRate)
{
    /// <inheritdoc />
    public override string ToString() => Width + " x " + Height + " @ " + RefreshRate.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "Hz";
}
