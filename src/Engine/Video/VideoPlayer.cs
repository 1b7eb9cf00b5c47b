// The video player: a behaviour that plays a video file or URL, decoded by ffmpeg in child processes,
// shown over its target camera's picture and heard through an audio source.
//
// Relies on: Ffmpeg (finding and asking the decoder), VideoDecoder (the picture, decoded ahead on its
// own thread into a bounded queue), VideoSoundFeed (the first sound track, into an audio source),
// VideoTexture, the engine clock. Preparing runs off the main thread; the main thread only takes the
// frame that is due and uploads it (late frames are skipped when SkipOnDrop is on). Events are raised
// on the main thread, in the frame step: prepared, end reached, error. A decoder that can't be found,
// a missing file and a broken file each end in one error event with a plain message; the children
// are killed when the player stops, is disabled or destroyed, and when the app quits.
// Left out: seeking, playback speed, render textures and materials as targets, more than one track.
using Engine.Audio;
using Engine.Clock;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

namespace Engine.Video;

/// <summary>Plays a video over a camera.</summary>
public sealed class VideoPlayer : Behaviour
{
    internal static readonly List<VideoPlayer> s_live = new();

    enum State { Idle, Preparing, Prepared, Playing, Paused }

    readonly AudioSource?[] m_targets = new AudioSource?[1];
    readonly bool[] m_tracks = { true };
    string? m_url;
    State m_state;
    Session? m_session;
    VideoTexture? m_texture;
    bool m_playWhenPrepared;
    bool m_soundStarted;
    double m_start;       // clock reading at playback time 0
    double m_pausedAt;    // playback time where a pause holds
    long m_frame = -1;
    long m_dropped;

    /// <summary>What the player plays from.</summary>
    public VideoSource Source { get; set; } = VideoSource.Url;

    /// <summary>The file path or URL to play; changing it stops the player.</summary>
    public string? Url
    {
        get => m_url;
        set
        {
            if (string.Equals(m_url, value, StringComparison.Ordinal))
                return;
            StopInternal();
            m_url = value;
        }
    }

    /// <summary>Whether the player starts when it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the video starts again when it ends.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Whether frames that are late are skipped to keep up with the clock.</summary>
    public bool SkipOnDrop { get; set; } = true;

    /// <summary>Where the picture shows.</summary>
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraNearPlane;

    /// <summary>The camera the picture shows over; none shows nothing.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>How the picture is fitted to the camera's view.</summary>
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;

    /// <summary>Where the sound goes.</summary>
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.AudioSource;

    /// <summary>How many sound tracks the player routes (at most 1).</summary>
    public ushort ControlledAudioTrackCount { get; set; }

    /// <summary>Switches a sound track on or off (before preparing).</summary>
    public void EnableAudioTrack(ushort track, bool enabled)
    {
        if (track < m_tracks.Length)
            m_tracks[track] = enabled;
    }

    /// <summary>Whether a sound track is switched on.</summary>
    public bool IsAudioTrackEnabled(ushort track) => track < m_tracks.Length && m_tracks[track];

    /// <summary>The audio source a sound track plays through.</summary>
    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (track < m_targets.Length)
            m_targets[track] = source;
    }

    /// <summary>The audio source set for a sound track, or null.</summary>
    public AudioSource? GetTargetAudioSource(ushort track) => track < m_targets.Length ? m_targets[track] : null;

    /// <summary>Ready to play at once.</summary>
    public bool IsPrepared => m_state is State.Prepared or State.Playing or State.Paused;

    /// <summary>Playing now (not paused, not still preparing).</summary>
    public bool IsPlaying => m_state == State.Playing;

    /// <summary>Held by <see cref="Pause"/>.</summary>
    public bool IsPaused => m_state == State.Paused;

    /// <summary>The index of the frame shown now; -1 before the first.</summary>
    public long Frame => m_frame;

    /// <summary>Frames in the video (0 until prepared).</summary>
    public ulong FrameCount => m_session?.Info is { } i ? (ulong)Math.Max(0, i.FrameCount) : 0;

    /// <summary>Frames per second (0 until prepared).</summary>
    public double FrameRate => m_session?.Info?.FrameRate ?? 0;

    /// <summary>Length in seconds (0 until prepared).</summary>
    public double Length => m_session?.Info?.Duration ?? 0;

    /// <summary>The picture's size in pixels as decoded (0 until prepared).</summary>
    public int Width => m_texture?.Width ?? 0;

    /// <inheritdoc cref="Width"/>
    public int Height => m_texture?.Height ?? 0;

    /// <summary>Where playback is, in seconds.</summary>
    public double Time => m_state switch
    {
        State.Playing => Math.Max(0, Now - m_start),
        State.Paused => m_pausedAt,
        _ => 0,
    };

    /// <summary>The texture the shown frame is in (null until prepared).</summary>
    public Texture? Texture => m_texture;

    /// <summary>Late frames skipped so far.</summary>
    public long DroppedFrames => m_dropped;

    /// <summary>Raised when the player is ready to play.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised when the video has played to its end.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised when the video can't be played, with a message that says why.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    static double Now => Engine.Clock.Time.s_clock.Now;

    /// <summary>Starts getting ready to play (off the main thread); <see cref="Prepared"/> follows.</summary>
    public void Prepare()
    {
        if (m_state != State.Idle)
            return;
        if (string.IsNullOrEmpty(m_url))
        {
            m_session = Session.Failed("no video is set to play");
            m_state = State.Preparing;
            return;
        }
        var sound = AudioOutputMode == VideoAudioOutputMode.AudioSource && ControlledAudioTrackCount > 0 && m_tracks[0] && m_targets[0] is not null;
        m_session = Session.Begin(m_url, sound);
        m_state = State.Preparing;
    }

    /// <summary>Plays: at once when prepared, otherwise as soon as preparing ends; goes on after a pause.</summary>
    public void Play()
    {
        switch (m_state)
        {
            case State.Idle:
                m_playWhenPrepared = true;
                Prepare();
                break;
            case State.Preparing:
                m_playWhenPrepared = true;
                break;
            case State.Prepared:
                m_start = Now;
                m_state = State.Playing;
                StartSound();
                break;
            case State.Paused:
                m_start = Now - m_pausedAt;
                m_state = State.Playing;
                StartSound();
                break;
        }
    }

    /// <summary>Holds playback where it is (or keeps a video still preparing from starting).</summary>
    public void Pause()
    {
        if (m_state == State.Preparing)
        {
            m_playWhenPrepared = false;
            return;
        }
        if (m_state is not (State.Playing or State.Prepared))
            return;
        m_pausedAt = Time;
        m_state = State.Paused;
        if (m_soundStarted)
            m_targets[0]?.Pause();
    }

    /// <summary>Stops playback and the decoder; the next Play prepares again from the start.</summary>
    public void Stop() => StopInternal();

    protected override void OnEnabled()
    {
        s_live.Add(this);
        if (PlayOnAwake && !string.IsNullOrEmpty(m_url))
            Play();
    }

    protected override void OnDisabled()
    {
        s_live.Remove(this);
        StopInternal();
    }

    protected override void OnDestroyed()
    {
        StopInternal();
        if (m_texture is not null)
            DestroyImmediate(m_texture);
        m_texture = null;
    }

    protected override void OnFrame()
    {
        if (m_state == State.Preparing)
            FinishPreparing();
        if (m_state == State.Playing)
            Advance();
    }

    // ---- internals -----------------------------------------------------------------------------

    /// <summary>Stops every player (the app is quitting): no decoder outlives the run.</summary>
    internal static void StopAll()
    {
        foreach (var p in s_live.ToArray())
            p.StopInternal();
        ChildProcess.KillAll();
    }

    /// <summary>Draws the shown frames of the players aimed at <paramref name="camera"/>, over what it drew.</summary>
    internal static void DrawNearPlane(Camera camera, DrawList list, int width, int height)
    {
        for (var i = 0; i < s_live.Count; i++)
        {
            var p = s_live[i];
            if (p.RenderMode != VideoRenderMode.CameraNearPlane || !ReferenceEquals(p.TargetCamera, camera) || p.m_frame < 0
                || p.m_state is not (State.Playing or State.Paused) || p.m_texture is not { } tex || tex.GpuHandle == 0)
                continue;
            list.AddRect(tex.GpuHandle, p.PictureRect(width, height), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        }
    }

    /// <summary>Where the picture goes on a view of <paramref name="width"/> by <paramref name="height"/> (from the top-left).</summary>
    internal Rect PictureRect(int width, int height)
    {
        if (AspectRatio == VideoAspectRatio.Stretch || m_texture is null)
            return new Rect(0, 0, width, height);
        var scale = Math.Min(width / (float)m_texture.Width, height / (float)m_texture.Height);
        var w = m_texture.Width * scale;
        var h = m_texture.Height * scale;
        return new Rect((width - w) / 2, (height - h) / 2, w, h);
    }

    void FinishPreparing()
    {
        var s = m_session!;
        if (!s.Ready)
            return;
        if (s.Error is { } error)
        {
            Fail(error);
            return;
        }
        var d = s.Decoder!;
        if (!d.HasFrame)
        {
            if (d.Finished)
                Fail(d.Error ?? "the video has no frames");
            return;
        }
        if (s.Sound is { Ready: false })
            return;
        if (m_texture is null || m_texture.Width != d.Width || m_texture.Height != d.Height)
        {
            if (m_texture is not null)
                DestroyImmediate(m_texture);
            m_texture = new VideoTexture(d.Width, d.Height);
        }
        m_state = State.Prepared;
        Raise(Prepared);
        if (m_state == State.Prepared && m_playWhenPrepared)
        {
            m_playWhenPrepared = false;
            Play();
        }
    }

    void Advance()
    {
        var s = m_session!;
        var d = s.Decoder!;
        var fps = s.Info!.FrameRate;
        var t = Now - m_start;
        var due = (long)Math.Floor(t * fps);
        var f = d.TakeDue(due, SkipOnDrop, out var dropped);
        if (f is not null)
        {
            m_dropped += dropped;
            m_texture!.Upload(f.Pixels);
            m_frame = f.Index;
            d.Return(f);
        }
        if (!d.Finished || d.HasFrame)
            return;
        if (d.Error is { } error)
        {
            Fail(error);
            return;
        }
        // The last frame stays up for its whole frame time.
        if (t < (m_frame + 1) / fps)
            return;
        var loop = IsLooping;
        StopInternal();
        if (loop)
            Play();
        Raise(LoopPointReached);
    }

    void StartSound()
    {
        var src = m_targets[0];
        var feed = m_session?.Sound;
        if (src is null || feed is null || src.IsDestroyed)
            return;
        if (m_soundStarted)
        {
            src.UnPause();
            return;
        }
        src.Clip = feed.Clip;
        src.Play();
        m_soundStarted = true;
    }

    void StopInternal()
    {
        if (m_soundStarted && m_targets[0] is { IsDestroyed: false } src)
        {
            src.Stop();
            src.Clip = null;
        }
        m_soundStarted = false;
        m_session?.Dispose();
        m_session = null;
        m_state = State.Idle;
        m_playWhenPrepared = false;
        m_frame = -1;
        m_pausedAt = 0;
    }

    void Fail(string message)
    {
        StopInternal();
        if (ErrorReceived is null)
            EngineLog.Error("[Video] " + (m_url ?? "(no video)") + ": " + message);
        else
            Raise(ErrorReceived, message);
    }

    void Raise(Action<VideoPlayer>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    void Raise(Action<VideoPlayer, string>? handler, string message)
    {
        try
        {
            handler?.Invoke(this, message);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>One preparation and playback of a video: the answers and the decoders, made off the main thread.</summary>
    sealed class Session : IDisposable
    {
        readonly object m_gate = new();
        bool m_disposed;
        volatile bool m_ready;

        internal VideoInfo? Info { get; private set; }
        internal VideoDecoder? Decoder { get; private set; }
        internal VideoSoundFeed? Sound { get; private set; }
        internal string? Error { get; private set; }
        internal bool Ready => m_ready;

        internal static Session Failed(string error) => new() { Error = error, m_ready = true };

        internal static Session Begin(string url, bool sound)
        {
            var s = new Session();
            ThreadPool.UnsafeQueueUserWorkItem(_ => s.Run(url, sound), null);
            return s;
        }

        void Run(string url, bool sound)
        {
            VideoDecoder? decoder = null;
            VideoSoundFeed? feed = null;
            try
            {
                var (ffmpeg, ffprobe) = Ffmpeg.Programs();
                url = Local(url);
                if (!url.Contains("://", StringComparison.Ordinal) && !File.Exists(url))
                    throw new VideoException("the file doesn't exist");
                var info = Ffmpeg.Probe(ffprobe, url);
                var (w, h) = Ffmpeg.OutputSize(info);
                decoder = new VideoDecoder(ffmpeg, url, w, h, info.FrameRate);
                if (sound && info.HasAudio)
                    feed = new VideoSoundFeed(ffmpeg, url, info.Duration);
                lock (m_gate)
                {
                    if (m_disposed)
                        throw new VideoException("stopped");
                    Info = info;
                    Decoder = decoder;
                    Sound = feed;
                }
            }
            catch (Exception e)
            {
                // NOTE: this runs on a pool thread: nothing may escape it. A stop or the app's quit may
                // kill the children under it, which surfaces here too.
                decoder?.Dispose();
                feed?.Dispose();
                Error = e is VideoException or IOException or UnauthorizedAccessException ? e.Message : "the video decoder failed: " + e.Message;
            }
            finally
            {
                m_ready = true;
            }
        }

        // A video inside the app package (a jar:file://PACKAGE!/entry address, as the packaged data
        // folder is on Android) is copied out into the cache folder once; the decoder reads the copy.
        static string Local(string url)
        {
            if (!url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
                return url;
            byte[] bytes;
            try
            {
                bytes = Web.WebRequest.Read(url);
            }
            catch (FileNotFoundException)
            {
                throw new VideoException("the file doesn't exist");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or UnauthorizedAccessException)
            {
                throw new VideoException("the video can't be read from the app package: " + e.Message);
            }
            var name = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)))[..16] + Path.GetExtension(url);
            var copy = Path.Combine(Platform.App.TemporaryCachePath, "videos", name);
            if (!File.Exists(copy) || new FileInfo(copy).Length != bytes.Length)
                Platform.SafeFile.Write(copy, bytes);
            return copy;
        }

        public void Dispose()
        {
            lock (m_gate)
            {
                m_disposed = true;
                Decoder?.Dispose();
                Sound?.Dispose();
                Decoder = null;
                Sound = null;
            }
        }
    }
}
