// Fireflies that wander and scatter from the hero. Ten times a second the swarm reads the particles of
// the legacy emitter on its object, turns each one a little (a slow wander of its own, a pull back
// towards the swarm's home when it strays, a push away from the hero when close) and writes them back.
using System.Numerics;
using Engine.Clock;
using Engine.Objects;

namespace Game;

/// <summary>Steers the particles of the firefly emitter on the same object.</summary>
public sealed class FireflySwarm : Behaviour
{
    /// <summary>Fireflies closer than this to the hero fly away from it.</summary>
    public float Scatter = 1.6f;
    /// <summary>Fireflies farther than this from home turn back.</summary>
    public float Range = 7f;
    /// <summary>Seconds between two steering passes.</summary>
    public float Interval = 0.1f;
    /// <summary>The fastest a firefly flies.</summary>
    public float TopSpeed = 1.6f;

    ParticleEmitter? m_emitter;
    float m_next;

    /// <summary>Steering passes so far.</summary>
    public int Passes { get; private set; }

    protected override void OnStarted() => m_emitter = GetComponent<ParticleEmitter>();

    protected override void OnFrame()
    {
        if (m_emitter == null)
            return;
        var now = Time.GameTime;
        if (now < m_next)
            return;
        m_next = now + Interval;
        var flies = m_emitter!.particles;
        if (flies.Length == 0)
            return;
        var home = Transform.Position;
        var hero = Characters.Vemi;
        var heroAt = hero is null ? new Vector3(float.MaxValue) : hero.Transform.Position;
        for (var i = 0; i < flies.Length; i++)
        {
            var p = flies[i].position;
            var v = flies[i].velocity;
            // Each firefly wanders on its own slow circle, set by its lifetime.
            var phase = now * 0.9f + flies[i].startEnergy * 7.3f;
            v += new Vector3(MathF.Cos(phase), MathF.Sin(phase * 1.3f), 0) * 0.3f;
            var toHome = home - p;
            if (toHome.Length() > Range)
                v += Vector3.Normalize(toHome) * 0.6f;
            var away = p - heroAt;
            away.Z = 0;
            var d = away.Length();
            if (d < Scatter && d > 1e-4f)
                v += away / d * (2.5f * (1f - d / Scatter));
            var speed = v.Length();
            if (speed > TopSpeed)
                v *= TopSpeed / speed;
            flies[i].velocity = v;
        }
        m_emitter.particles = flies;
        Passes++;
    }
}
