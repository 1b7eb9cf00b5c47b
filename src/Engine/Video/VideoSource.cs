namespace Engine.Video;

/// <summary>What a video player plays from.</summary>
public enum VideoSource
{
    /// <summary>A file path or a URL (<see cref="VideoPlayer.Url"/>).</summary>
    Url,
}
