namespace Engine.Video;

/// <summary>Where a video player shows its picture.</summary>
public enum VideoRenderMode
{
    /// <summary>Over everything its target camera shows, below the GUI.</summary>
    CameraNearPlane,
    /// <summary>Nowhere: the game reads <see cref="VideoPlayer.Texture"/> itself.</summary>
    ApiOnly,
}
