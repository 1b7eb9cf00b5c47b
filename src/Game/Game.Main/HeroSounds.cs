// The hero's sounds and dash streak: a chirp for every jump, a knock on landing, and a trail behind
// each dash, switched on and off the legacy way (through VeyPortTrails).
using System.Numerics;
using Engine.Audio;
using Engine.Clock;
using Engine.Graphics;
using Engine.Objects;

namespace Game;

/// <summary>Sounds and the dash trail of the hero on the same object.</summary>
public sealed class HeroSounds : Behaviour
{
    public AudioClip? Jump;
    public AudioClip? Land;
    public float Volume = 0.8f;
    /// <summary>How long the dash streak lingers.</summary>
    public float TrailSeconds = 0.3f;

    HeroCharacter? m_hero;
    AudioSource? m_source;
    TrailRenderer? m_trail;
    int m_jumps;
    bool m_grounded = true;
    bool m_dashing;
    float m_trailLeft;
    float m_quiet = 0.3f; // the hero settles onto the ground as the level starts: no knock for that

    protected override void OnStarted()
    {
        m_hero = GetComponent<HeroCharacter>();
        m_source = SceneObject.AddComponent<AudioSource>();
        m_source.PlayOnAwake = false;
        m_trail = SceneObject.AddComponent<TrailRenderer>();
        m_trail.StartWidth = 0.5f;
        m_trail.EndWidth = 0f;
        m_trail.StartColor = new Color(0.55f, 0.85f, 1f, 0.8f);
        m_trail.EndColor = new Color(0.2f, 0.5f, 1f, 0f);
        m_trail.MinVertexDistance = 0.05f;
        m_trail.SortingOrder = 9;
        VeyPortTrails.SetTime(m_trail, 0f);
        if (m_hero is not null)
            m_jumps = m_hero.Jumps;
    }

    protected override void OnFrame()
    {
        if (m_hero is null || m_source is null || m_trail is null)
            return;
        var dt = Time.DeltaTime;
        m_quiet -= dt;
        if (m_hero.Jumps > m_jumps && Jump is not null)
            m_source.PlayOneShot(Jump, Volume);
        m_jumps = m_hero.Jumps;
        if (m_hero.Grounded && !m_grounded && m_quiet <= 0f && Land is not null)
            m_source.PlayOneShot(Land, Volume);
        m_grounded = m_hero.Grounded;

        if (m_hero.Dashing && !m_dashing)
        {
            VeyPortTrails.SetTime(m_trail, TrailSeconds);
            m_trailLeft = -1f;
        }
        else if (!m_hero.Dashing && m_dashing)
        {
            m_trailLeft = TrailSeconds;
        }
        m_dashing = m_hero.Dashing;
        if (m_trailLeft > 0f)
        {
            m_trailLeft -= dt;
            if (m_trailLeft <= 0f)
                VeyPortTrails.SetTime(m_trail, 0f);
        }
    }
}
