namespace Engine.Platform;

/// <summary>
/// A back end's sound device, fed by the engine's mixer thread with interleaved float frames. The
/// mixer asks how many frames the device wants and writes at most that many; the device plays them at
/// its own pace and plays silence when it runs dry.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second the device plays.</summary>
    int SampleRate { get; }

    /// <summary>Channels per frame.</summary>
    int Channels { get; }

    /// <summary>What the device is, for the log.</summary>
    string Description { get; }

    /// <summary>Frames the device can take now without running ahead of its latency.</summary>
    int FramesWanted { get; }

    /// <summary>Queues frames for playing; called by the mixer thread only.</summary>
    void Write(ReadOnlySpan<float> frames);
}
