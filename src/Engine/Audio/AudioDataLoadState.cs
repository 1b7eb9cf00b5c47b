namespace Engine.Audio;

/// <summary>Where a clip's sound data is in its loading.</summary>
public enum AudioDataLoadState
{
    /// <summary>Not loaded (a streamed clip stays here: it is read while it plays).</summary>
    Unloaded,
    /// <summary>Being loaded in the background.</summary>
    Loading,
    /// <summary>Ready to play.</summary>
    Loaded,
    /// <summary>The data couldn't be read or decoded; the clip plays silence.</summary>
    Failed,
}
