namespace Engine.Scenes;

/// <summary>How much of each frame background loading may take.</summary>
public enum LoadingPriority
{
    /// <summary>About 2 ms a frame.</summary>
    Low,
    /// <summary>About 4 ms a frame.</summary>
    BelowNormal,
    /// <summary>About 10 ms a frame.</summary>
    Normal,
    /// <summary>About 50 ms a frame: loads fast, frames hitch.</summary>
    High,
}
