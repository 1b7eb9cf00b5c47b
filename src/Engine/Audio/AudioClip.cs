// Audio clips: a sound asset with its length, channels and rate, and its data loaded on request.
//
// Relies on: SampleReader (WAV and Ogg Vorbis decoding), the engine log. A clip knows where its
// encoded bytes come from (a file, a bundle entry, bytes in memory) and reads its header when it is
// made, so its length is known before its data loads. Loading follows the clip's load type: decompress
// on load decodes everything to samples, compressed in memory keeps the encoded bytes, streaming keeps
// nothing and reads its source while it plays (its data state stays unloaded). A clip made by code
// holds samples set with SetData, or asks a reader callback for them while it plays.
// A broken header gives no clip (one log line); broken data found while loading leaves the clip in the
// failed state (one log line) and it plays silence.
using Engine.Log;
using Engine.Objects;

namespace Engine.Audio;

/// <summary>A sound asset.</summary>
public sealed class AudioClip : EngineObject
{
    readonly Func<Stream>? m_open;             // the encoded source; null for clips made by code
    readonly Action<float[]>? m_reader;         // reader callback of a clip made by code
    readonly Action<int>? m_setPosition;
    volatile float[]? m_samples;                // decoded frames, interleaved
    volatile byte[]? m_encoded;                 // encoded bytes (compressed in memory)
    volatile int m_state;                       // AudioDataLoadState
    readonly object m_loadLock = new();         // held while the data loads (a worker's load or a caller's)
    Action? m_letGo;                            // lets go of the source's bytes when the clip is destroyed

    AudioClip(string name, Func<Stream>? open, AudioClipLoadType loadType, int channels, int frequency, long frames,
              Action<float[]>? reader = null, Action<int>? setPosition = null)
    {
        Name = name;
        m_open = open;
        LoadType = loadType;
        Channels = channels;
        Frequency = frequency;
        Samples = (int)Math.Min(int.MaxValue, frames);
        m_reader = reader;
        m_setPosition = setPosition;
    }

    /// <summary>How the clip's sound is held.</summary>
    public AudioClipLoadType LoadType { get; }

    /// <summary>Where the clip's data is in its loading.</summary>
    public AudioDataLoadState LoadState => (AudioDataLoadState)m_state;

    /// <summary>Whether LoadAudioData loads on a worker thread (the state reads loading meanwhile).</summary>
    public bool LoadInBackground { get; set; }

    /// <summary>Frames per channel.</summary>
    public int Samples { get; }

    /// <summary>Channels per frame.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Whether the clip was made by code with a reader callback (it is read while it plays).</summary>
    public bool IsCallbackStream => m_reader is not null;

    // ---- making clips --------------------------------------------------------------------------

    /// <summary>
    /// Makes a clip from code: <paramref name="lengthSamples"/> frames of silence to be filled with
    /// SetData, or, with a <paramref name="reader"/>, frames the reader makes while the clip plays (on
    /// the mixer's thread: a reader must not touch scene objects).
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
                                   Action<float[]>? reader = null, Action<int>? setPosition = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSamples);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 to 8 channels");
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        if (reader is not null)
            return new AudioClip(name, null, stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad, channels, frequency, lengthSamples, reader, setPosition)
            { m_state = (int)(stream ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded) };
        return new AudioClip(name, null, AudioClipLoadType.DecompressOnLoad, channels, frequency, lengthSamples)
        { m_samples = new float[(long)lengthSamples * channels], m_state = (int)AudioDataLoadState.Loaded };
    }

    /// <summary>A clip from a WAV or Ogg Vorbis file; null (logged) when the file can't be read as one.</summary>
    public static AudioClip? Load(string path, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad, bool preload = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        return Load(Path.GetFileNameWithoutExtension(path), () => File.OpenRead(full), loadType, preload, full);
    }

    /// <summary>A clip from WAV or Ogg Vorbis bytes; null (logged) when they aren't one.</summary>
    public static AudioClip? Load(string name, byte[] encoded, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad, bool preload = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(encoded);
        return Load(name, () => new MemoryStream(encoded, false), loadType, preload, name);
    }

    /// <summary>
    /// A clip whose encoded bytes come from <paramref name="open"/> each time they are needed (a bundle
    /// entry, a file). The header is read now; null (logged) when it is broken. <paramref name="letGo"/>
    /// is called once when the clip is destroyed (a source whose bytes the clip holds: the bytes may go
    /// once neither the clip nor a stream it opened reads them); when no clip is made it is not called.
    /// </summary>
    internal static AudioClip? Load(string name, Func<Stream> open, AudioClipLoadType loadType, bool preload, string label, Action? letGo = null)
    {
        int channels, frequency;
        long frames;
        SampleReader? reader = null;
        try
        {
            // A streamed clip decodes nothing until it plays, so an Ogg Vorbis one reads its two pages
            // of facts rather than opening the decoder (which builds every codebook of the stream).
            if (loadType == AudioClipLoadType.Streaming && ProbeOgg(open) is { } facts)
            {
                (channels, frequency, frames) = facts;
            }
            else
            {
                reader = OpenReader(open);
                channels = reader.Channels;
                frequency = reader.Frequency;
                frames = reader.Frames;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            reader?.Dispose();
            EngineLog.Error(LogText.Escape("[Audio] clip '" + label + "' can't be read: " + e.Message));
            return null;
        }
        if (frames <= 0)
        {
            reader?.Dispose();
            EngineLog.Error("[Audio] clip '" + label + "' can't be read: it holds no sound");
            return null;
        }
        var clip = new AudioClip(name, open, loadType, channels, frequency, frames) { m_letGo = letGo };
        // A clip decompressed as it loads decodes from the reader that read its header: one open and
        // one header for both.
        if (preload && loadType == AudioClipLoadType.DecompressOnLoad && reader is not null)
            clip.LoadNow(reader);
        else
        {
            reader?.Dispose();
            if (preload && loadType != AudioClipLoadType.Streaming)
                clip.LoadAudioData();
        }
        return clip;
    }

    // ---- data ----------------------------------------------------------------------------------

    /// <summary>
    /// Loads the clip's data as its load type says (now, or on a worker thread with
    /// <see cref="LoadInBackground"/>). True when the data is loaded or loading, or the clip is streamed
    /// (streamed clips have nothing to load); false when it failed (logged).
    /// </summary>
    public bool LoadAudioData()
    {
        if (LoadType == AudioClipLoadType.Streaming || m_reader is not null)
            return LoadState != AudioDataLoadState.Failed;
        switch (LoadState)
        {
            case AudioDataLoadState.Loaded:
            case AudioDataLoadState.Loading:
                return true;
        }
        if (m_open is null)
            return m_samples is not null;
        if (LoadInBackground)
        {
            m_state = (int)AudioDataLoadState.Loading;
            ThreadPool.UnsafeQueueUserWorkItem(static c => c.LoadNow(), this, preferLocal: false);
            return true;
        }
        return LoadNow();
    }

    /// <summary>Drops the loaded data of a clip that can load it again.</summary>
    public bool UnloadAudioData()
    {
        if (m_open is null || LoadState == AudioDataLoadState.Loading)
            return false;
        m_samples = null;
        m_encoded = null;
        m_state = (int)AudioDataLoadState.Unloaded;
        return true;
    }

    /// <summary>Copies frames from <paramref name="offsetSamples"/> into <paramref name="data"/>; false when the data isn't in memory as samples.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        var s = m_samples;
        if (s is null)
            return false;
        var start = (long)offsetSamples * Channels;
        var n = (int)Math.Clamp(s.Length - start, 0, data.Length);
        s.AsSpan((int)start, n).CopyTo(data);
        data.AsSpan(n).Clear();
        return true;
    }

    /// <summary>Replaces frames from <paramref name="offsetSamples"/> on a clip made by code; false for any other clip.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        var s = m_samples;
        if (m_open is not null || s is null)
            return false;
        var start = (long)offsetSamples * Channels;
        var n = (int)Math.Clamp(s.Length - start, 0, data.Length);
        data.AsSpan(0, n).CopyTo(s.AsSpan((int)start));
        return true;
    }

    // ---- internals -----------------------------------------------------------------------------

    /// <summary>A reader for one voice, or null when the clip has nothing to play (logged when it broke).</summary>
    internal SampleReader? CreateReader()
    {
        if (m_reader is not null)
            return new CallbackSampleReader(m_reader, m_setPosition, Channels, Frequency, LoadType == AudioClipLoadType.Streaming ? long.MaxValue : Samples);
        if (LoadType != AudioClipLoadType.Streaming)
        {
            if (LoadState == AudioDataLoadState.Unloaded)
                LoadAudioData();
            // Asked to play while its data loads on a worker: the sound waits for that load (or does
            // it here, when the worker hasn't begun) rather than being lost.
            if (LoadState == AudioDataLoadState.Loading)
                LoadNow();
        }
        if (m_samples is { } samples)
            return new MemorySampleReader(samples, Channels, Frequency);
        try
        {
            if (m_encoded is { } bytes)
                return SampleReader.Open(new MemoryStream(bytes, false));
            if (LoadType == AudioClipLoadType.Streaming && m_open is not null && LoadState != AudioDataLoadState.Failed)
                return OpenReader(m_open);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            m_state = (int)AudioDataLoadState.Failed;
            EngineLog.Error(LogText.Escape("[Audio] clip '" + Name + "' can't be played: " + e.Message));
        }
        return null;
    }

    static (int, int, long)? ProbeOgg(Func<Stream> open)
    {
        using var s = open();
        return s.CanSeek ? OggHeader.Probe(s) : null;
    }

    static SampleReader OpenReader(Func<Stream> open)
    {
        var s = open();
        if (!s.CanSeek)
        {
            var copy = new MemoryStream();
            using (s)
                s.CopyTo(copy);
            copy.Position = 0;
            s = copy;
        }
        return SampleReader.Open(s);
    }

    // Loads the data as the load type says, from the given reader (owned from here on) or a new one.
    // One load at a time: a second caller waits for the first and takes its outcome.
    bool LoadNow(SampleReader? opened = null)
    {
        lock (m_loadLock)
        {
            if (LoadState == AudioDataLoadState.Loaded)
            {
                opened?.Dispose();
                return true;
            }
            try
            {
                if (LoadType == AudioClipLoadType.CompressedInMemory)
                {
                    opened?.Dispose();
                    using var s = m_open!();
                    var ms = new MemoryStream();
                    s.CopyTo(ms);
                    var bytes = ms.ToArray();
                    using (var check = SampleReader.Open(new MemoryStream(bytes, false)))
                        _ = check.Channels;
                    m_encoded = bytes;
                }
                else
                {
                    using var r = opened ?? OpenReader(m_open!);
                    opened = null;
                    // Every sample is written below: decoded, or silence past where the data ended.
                    var all = GC.AllocateUninitializedArray<float>(checked(Samples * Channels));
                    var got = 0;
                    while (got < all.Length)
                    {
                        var n = r.Read(all.AsSpan(got));
                        if (n == 0)
                            break;
                        got += n * Channels;
                    }
                    all.AsSpan(got).Clear();
                    m_samples = all;
                }
                m_state = (int)AudioDataLoadState.Loaded;
                return true;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or OverflowException)
            {
                opened?.Dispose();
                m_state = (int)AudioDataLoadState.Failed;
                EngineLog.Error(LogText.Escape("[Audio] clip '" + Name + "' failed to load: " + e.Message));
                return false;
            }
        }
    }

    internal override void Free()
    {
        m_samples = null;
        m_encoded = null;
        // A voice still playing the clip reads through a stream of its own, which holds the bytes itself.
        Interlocked.Exchange(ref m_letGo, null)?.Invoke();
    }
}
