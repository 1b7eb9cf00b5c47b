// The level's music: a streamed clip looping through a 2D source, quieter than the effects.
using Engine.Audio;
using Engine.Objects;

namespace Game;

/// <summary>Loops the level's music.</summary>
public sealed class MusicPlayer : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 0.35f;

    AudioSource? m_source;

    protected override void OnStarted()
    {
        if (Clip is null)
            return;
        m_source = SceneObject.AddComponent<AudioSource>();
        m_source.PlayOnAwake = false;
        m_source.Clip = Clip;
        m_source.Loop = true;
        m_source.Volume = Volume;
        m_source.Play();
    }
}
