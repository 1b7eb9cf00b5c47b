namespace Engine.Platform;

/// <summary>The physical display: its native size and refresh rate.</summary>
public readonly record struct DisplayInfo(int NativeWidth, int NativeHeight, float RefreshRate, float Dpi = 400f);
