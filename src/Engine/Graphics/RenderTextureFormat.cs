namespace Engine.Graphics;

/// <summary>Pixel formats of render textures.</summary>
public enum RenderTextureFormat
{
    ARGB32,
    ARGBHalf,
    DefaultHDR,
    Default,
    R8,
    Depth,
}
