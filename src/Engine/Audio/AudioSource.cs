// Audio sources: a behaviour that plays a clip into the mixer, loud, panned and pitched as set.
//
// Relies on: AudioMixer (each source owns one voice there, plus its one-shots), AudioListener for the
// position 3D sound is heard from. Controls take effect at once; the sound's loudness follows the
// source's and the listener's positions once per frame. A source stops when it is disabled or
// destroyed. Left out: Doppler, rolloff curves, priorities and voice stealing, output mixer groups.
using System.Numerics;
using Engine.Log;
using Engine.Objects;

namespace Engine.Audio;

/// <summary>Plays sound at a scene object.</summary>
public sealed class AudioSource : Behaviour
{
    internal static readonly List<AudioSource> s_live = new();

    readonly Voice m_voice = new();
    readonly List<Voice> m_shots = new();
    AudioClip? m_clip;
    float m_volume = 1f;
    float m_pitch = 1f;
    float m_spatialBlend;
    float m_panStereo;
    float m_minDistance = 1f;
    float m_maxDistance = 500f;
    bool m_loop;
    bool m_mute;
    bool m_ignoreListenerPause;
    bool m_playing;   // asked to play and not stopped
    bool m_paused;

    /// <summary>The clip to play. Setting another clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value))
                return;
            if (m_playing)
                Stop();
            m_clip = value;
        }
    }

    /// <summary>Loudness, 0 to 1.</summary>
    public float Volume { get => m_volume; set { m_volume = Math.Clamp(value, 0f, 1f); Refresh(); } }

    /// <summary>Playback speed and pitch together, 0.01 to 3.</summary>
    public float Pitch { get => m_pitch; set { m_pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f); Refresh(); } }

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop { get => m_loop; set { m_loop = value; Refresh(); } }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get => m_mute; set { m_mute = value; Refresh(); } }

    /// <summary>0: plain 2D sound; 1: fully placed at the scene object, heard from the listener.</summary>
    public float SpatialBlend { get => m_spatialBlend; set { m_spatialBlend = Math.Clamp(value, 0f, 1f); Refresh(); } }

    /// <summary>Left (-1) to right (1) placement of the 2D part.</summary>
    public float PanStereo { get => m_panStereo; set { m_panStereo = Math.Clamp(value, -1f, 1f); Refresh(); } }

    /// <summary>Within this distance 3D sound is at full loudness.</summary>
    public float MinDistance { get => m_minDistance; set { m_minDistance = Math.Max(0.01f, value); Refresh(); } }

    /// <summary>Beyond this distance 3D sound gets no quieter.</summary>
    public float MaxDistance { get => m_maxDistance; set { m_maxDistance = Math.Max(m_minDistance, value); Refresh(); } }

    /// <summary>Whether the source plays on while the listener is paused.</summary>
    public bool IgnoreListenerPause { get => m_ignoreListenerPause; set { m_ignoreListenerPause = value; Refresh(); } }

    /// <summary>Whether the source plays its clip each time it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Playing, and not paused by <see cref="Pause"/>; false once the clip has played to its end.</summary>
    public bool IsPlaying => m_playing && !m_paused && Volatile.Read(ref m_voice.EndedGeneration) != m_voice.Generation;

    /// <summary>Where the clip is, in frames.</summary>
    public int TimeSamples
    {
        get
        {
            var clip = m_clip;
            if (clip is null || !m_playing || clip.Samples <= 0)
                return 0;
            return (int)(Interlocked.Read(ref m_voice.Position) % clip.Samples);
        }
    }

    /// <summary>Where the clip is, in seconds.</summary>
    public float Time => m_clip is { Frequency: > 0 } c ? (float)TimeSamples / c.Frequency : 0f;

    /// <summary>Plays the clip from its start (again, when it plays already).</summary>
    public void Play()
    {
        var clip = m_clip;
        if (clip is null || clip.IsDestroyed)
            return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning("[Audio] can't play a disabled audio source (" + LogText.Escape(Name) + ")");
            return;
        }
        var reader = clip.CreateReader();
        if (reader is null)
            return;
        ComputeGains(out var gl, out var gr);
        lock (AudioMixer.s_lock)
        {
            m_voice.Restart(reader, AudioMixer.ScheduleFrame());
            Apply(m_voice, gl, gr, reader.Frequency);
            AudioMixer.Add(m_voice);
        }
        m_playing = true;
        m_paused = false;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's loudness times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning("[Audio] can't play a disabled audio source (" + LogText.Escape(Name) + ")");
            return;
        }
        var reader = clip.CreateReader();
        if (reader is null)
            return;
        ComputeGains(out var gl, out var gr);
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        lock (AudioMixer.s_lock)
        {
            m_shots.RemoveAll(static s => !s.InMix && s.Reader is null);
            var shot = new Voice { History = m_voice.History, OwnsHistory = false };
            shot.Restart(reader, AudioMixer.ScheduleFrame());
            Apply(shot, gl * scale, gr * scale, reader.Frequency);
            shot.Loop = false;
            m_shots.Add(shot);
            AudioMixer.Add(shot);
        }
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from the top.</summary>
    public void Stop()
    {
        lock (AudioMixer.s_lock)
        {
            var at = AudioMixer.ScheduleFrame();
            if (m_voice.InMix)
                m_voice.StopAt = Math.Max(at, 0);
            foreach (var s in m_shots)
                if (s.InMix)
                    s.StopAt = Math.Max(at, 0);
            m_shots.Clear();
        }
        m_playing = false;
        m_paused = false;
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on.</summary>
    public void Pause()
    {
        if (m_playing)
            SetPaused(true);
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (m_paused)
            SetPaused(false);
    }

    /// <summary>
    /// The source's latest output samples of one channel (0 left, 1 right), newest last, as the mixer
    /// sent them (after loudness and placement); zeros where it played nothing.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channel is < 0 or >= AudioMixer.Channels)
            throw new ArgumentOutOfRangeException(nameof(channel), "the mixer has channels 0 and 1");
        AudioMixer.WaitForClock(50);
        AudioMixer.ReadOutput(m_voice, samples, channel);
    }

    protected override void OnEnabled()
    {
        s_live.Add(this);
        if (PlayOnAwake && m_clip is not null)
            Play();
    }

    protected override void OnDisabled()
    {
        s_live.Remove(this);
        Stop();
    }

    protected override void OnDestroyed() => Stop();

    // ---- internals -----------------------------------------------------------------------------

    /// <summary>Sends the controls and the loudness of this frame's positions to the voice (main thread, once a frame).</summary>
    internal void UpdateVoice()
    {
        if (!m_playing)
            return;
        if (Volatile.Read(ref m_voice.EndedGeneration) == m_voice.Generation)
        {
            m_playing = false;
            return;
        }
        if (m_spatialBlend <= 0f)
            return;
        ComputeGains(out var gl, out var gr);
        m_voice.GainLeft = gl;
        m_voice.GainRight = gr;
    }

    void SetPaused(bool paused)
    {
        lock (AudioMixer.s_lock)
            m_voice.Paused = paused;
        m_paused = paused;
    }

    void Refresh()
    {
        if (!m_playing || m_clip is null)
            return;
        ComputeGains(out var gl, out var gr);
        lock (AudioMixer.s_lock)
            Apply(m_voice, gl, gr, m_clip.Frequency);
    }

    void Apply(Voice v, float gl, float gr, int frequency)
    {
        v.GainLeft = gl;
        v.GainRight = gr;
        v.Loop = m_loop;
        v.IgnorePause = m_ignoreListenerPause;
        v.Step = frequency / (double)AudioMixer.Rate * m_pitch;
    }

    void ComputeGains(out float left, out float right)
    {
        var gain = m_mute ? 0f : m_volume;
        var pan = m_panStereo;
        if (m_spatialBlend > 0f && m_owner is not null)
        {
            var listener = AudioListener.Active;
            var here = Transform.Position;
            var ear = listener is null ? here : listener.Transform.Position;
            var d = here - ear;
            var dist = d.Length();
            var att = dist <= m_minDistance ? 1f : m_minDistance / Math.Min(dist, m_maxDistance);
            var pan3 = Math.Clamp(d.X / Math.Max(dist, m_minDistance), -1f, 1f);
            gain *= 1f + (att - 1f) * m_spatialBlend;
            pan += (pan3 - pan) * m_spatialBlend;
        }
        left = gain * (pan > 0f ? 1f - pan : 1f);
        right = gain * (pan < 0f ? 1f + pan : 1f);
    }
}
