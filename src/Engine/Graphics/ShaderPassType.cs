namespace Engine.Graphics;

/// <summary>The kind of render pass a shader variant is compiled for.</summary>
public enum ShaderPassType
{
    /// <summary>The ordinary colour pass every shader has.</summary>
    Normal = 0,
    /// <summary>A pass that writes depth for shadows.</summary>
    ShadowCaster = 1,
    /// <summary>A pass drawn into the GUI layer.</summary>
    Gui = 2,
}
