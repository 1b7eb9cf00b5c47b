namespace Engine.Graphics;

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum WrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
