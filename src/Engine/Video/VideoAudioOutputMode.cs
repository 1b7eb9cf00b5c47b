namespace Engine.Video;

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>The sound isn't decoded.</summary>
    None,
    /// <summary>Each enabled track plays through the audio source set for it.</summary>
    AudioSource,
}
