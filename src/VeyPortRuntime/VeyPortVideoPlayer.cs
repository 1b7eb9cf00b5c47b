// The game's videos: a behaviour that plays a video file from the packaged data with the engine's
// video player, over the main camera, its sound through an audio source on the same scene object, and
// reports every end of playback (normal end, error, stop, missing file) through one callback.
//
// Relies on: the engine's video player and audio source, VeyPortPaths.StreamingAssets. The converted
// game's adapter drives it in place of its old desktop video plug-ins, which For switches off.
using Engine.Audio;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Video;

/// <summary>Plays the game's videos.</summary>
public sealed class VeyPortVideoPlayer : Behaviour
{
    VideoPlayer? m_Player;
    AudioSource? m_Audio;
    string? m_Path;
    bool m_Paused;
    bool m_PlayRequested;

    /// <summary>Called whenever playback ends, for any reason; it stays set for later ends.</summary>
    public Action? OnPlaybackFinished { get; set; }

    /// <summary>The host's player, added when it has none; the game's old plug-in players on it are switched off.</summary>
    public static VeyPortVideoPlayer For(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var c in host.Components)
        {
            if (c is Behaviour b && (b.GetType().Name.StartsWith("AVPro", StringComparison.Ordinal) || b.GetType().Name == "WindowsVideoPlayer"))
                b.Enabled = false;
        }
        return host.GetComponent<VeyPortVideoPlayer>() ?? host.AddComponent<VeyPortVideoPlayer>();
    }

    /// <summary>The video to play: a bare name, played from &lt;packaged data&gt;/&lt;name&gt;.mp4.</summary>
    public string Filename
    {
        set => m_Path = Path.Combine(VeyPortPaths.StreamingAssets, value + ".mp4");
    }

    /// <summary>Playing, or waiting for preparation to finish before it plays.</summary>
    public bool IsPlaying => m_Player is not null && (m_Player.IsPlaying || m_PlayRequested);

    /// <summary>Paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => m_Paused;

    /// <summary>The full path (or URL) that plays.</summary>
    internal string? PathToPlay => m_Path;

    /// <summary>The engine's player, once made.</summary>
    internal VideoPlayer? Player => m_Player;

    /// <summary>Creates and sets up the engine player on first use.</summary>
    public void EnsurePlayer()
    {
        if (m_Player is not null)
            return;
        var host = SceneObject;
        m_Audio = host.AddComponent<AudioSource>();
        m_Audio.PlayOnAwake = false;
        var p = host.AddComponent<VideoPlayer>();
        p.PlayOnAwake = false;
        p.Source = VideoSource.Url;
        p.RenderMode = VideoRenderMode.CameraNearPlane;
        p.AspectRatio = VideoAspectRatio.FitInside;
        p.SkipOnDrop = true;
        p.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        p.ControlledAudioTrackCount = 1;
        p.EnableAudioTrack(0, true);
        p.SetTargetAudioSource(0, m_Audio);
        p.LoopPointReached += _ => Finish();
        p.ErrorReceived += (_, message) =>
        {
            EngineLog.Error("[VeyPort] video error for " + m_Path + ": " + message);
            Finish();
        };
        p.Prepared += player =>
        {
            if (m_PlayRequested && !m_Paused)
                player.Play();
            m_PlayRequested = false;
        };
        m_Player = p;
    }

    /// <summary>Plays the video set with <see cref="Filename"/>; a missing one counts as finished at once.</summary>
    public void Play()
    {
        EnsurePlayer();
        var path = m_Path;
        if (string.IsNullOrEmpty(path))
        {
            Finish();
            return;
        }
        if (path.Contains("://", StringComparison.Ordinal) || File.Exists(path))
        {
            var p = m_Player!;
            p.TargetCamera = Camera.Main;
            if (p.Url != path)
                p.Url = path;
            m_Paused = false;
            if (p.IsPrepared)
            {
                p.Play();
            }
            else
            {
                m_PlayRequested = true;
                p.Prepare();
            }
            return;
        }
        EngineLog.Warning("[VeyPort] video not found, skipping: " + LogText.Escape(path));
        Finish();
    }

    /// <summary>Pauses, or resumes when paused: one operation serves both.</summary>
    public void Pause()
    {
        if (m_Player is null)
            return;
        if (!m_Paused)
            m_Player.Pause();
        else
            m_Player.Play();
        m_Paused = !m_Paused;
    }

    /// <summary>Stops playback; stopping counts as the end of playback.</summary>
    public void Stop()
    {
        m_Player?.Stop();
        Finish();
    }

    /// <summary>Ends playback: the finished callback runs.</summary>
    public void Finish()
    {
        m_Paused = false;
        m_PlayRequested = false;
        OnPlaybackFinished?.Invoke();
    }
}
