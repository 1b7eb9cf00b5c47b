namespace Engine.Audio;

/// <summary>How a clip's sound is held in memory.</summary>
public enum AudioClipLoadType
{
    /// <summary>Decoded to samples when its data loads; playing costs nothing but mixing.</summary>
    DecompressOnLoad,
    /// <summary>The encoded file is held in memory and decoded while the clip plays.</summary>
    CompressedInMemory,
    /// <summary>Read from its file while it plays; nothing is held in memory.</summary>
    Streaming,
}
