// The audio listener: where 3D sound is heard from, and the switches that hold all sound.
//
// Relies on: AudioMixer. The first enabled listener is the ears of the scene; with none, 3D sources
// are heard as if at the ears. Pause holds every source except those set to ignore it.
using Engine.Objects;

namespace Engine.Audio;

/// <summary>The scene's ears.</summary>
public sealed class AudioListener : Behaviour
{
    internal static readonly List<AudioListener> s_live = new();

    /// <summary>Holds every source that doesn't ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => AudioMixer.ListenerPaused;
        set => AudioMixer.ListenerPaused = value;
    }

    /// <summary>Loudness of everything, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioMixer.Volume;
        set => AudioMixer.Volume = value;
    }

    /// <summary>The listener that hears the scene, or null.</summary>
    public static AudioListener? Active => s_live.Count > 0 ? s_live[0] : null;

    protected override void OnEnabled() => s_live.Add(this);

    protected override void OnDisabled() => s_live.Remove(this);
}
