// The end of the last level: a wave of brambles that wakes when the hero passes a point, bursts out of
// the ground a little behind him and rolls after him, nearly as fast as he runs, until it reaches its
// stop. It kills at a touch; when the hero is restored at a checkpoint it sinks back and waits for him
// to pass the point again. Asleep it is not drawn. The controller rumbles softly while it is close.
using System.Globalization;
using System.Numerics;
using Engine.Clock;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

namespace Game;

/// <summary>A chase: a deadly wall that follows the hero.</summary>
public sealed class ChaseWall : Behaviour
{
    /// <summary>The hero passing this x wakes the wave.</summary>
    public float StartX;
    /// <summary>The wave stops here.</summary>
    public float StopX = 100;
    /// <summary>Speed in units a second.</summary>
    public float Speed = 4.2f;
    /// <summary>How far behind a restored hero the wave waits.</summary>
    public float Gap = 9;
    /// <summary>Half the wave's width (its deadly front is its right edge).</summary>
    public float HalfWidth = 2;

    SheetFrames? m_frames;
    SpriteRenderer? m_renderer;
    float m_home;
    float m_anim;
    float m_rumbleAt;
    bool m_running;

    /// <summary>Whether the wave is rolling.</summary>
    public bool Running => m_running;

    /// <summary>The wave's deadly front.</summary>
    public float Front => Transform.Position.X + HalfWidth;

    protected override void OnEnabled() => HeroCharacter.Restored += OnRestored;

    protected override void OnDisabled() => HeroCharacter.Restored -= OnRestored;

    protected override void OnStarted()
    {
        m_home = Transform.Position.X;
        m_renderer = SceneObject.GetComponent<SpriteRenderer>();
        if (m_renderer is not null)
            m_renderer.Enabled = false;
        if (m_renderer?.Sprite is { } sheet)
        {
            m_frames = new SheetFrames(sheet, 2);
            m_renderer.Sprite = m_frames[0];
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(s.X * 2, s.Y, 1);
        }
    }

    protected override void OnDestroyed() => m_frames?.Dispose();

    protected override void OnFrame()
    {
        var dt = Math.Min(Time.DeltaTime, 0.05f);
        var hero = Characters.Vemi;
        if (dt <= 0 || hero is null || hero.IsDestroyed)
            return;
        m_anim += dt * 5f;
        if (m_renderer is not null && m_frames is not null)
            m_renderer.Sprite = m_frames[(int)m_anim];
        var x = hero.Transform.Position.X;
        if (!m_running && !hero.Dead && x > StartX && x < StopX)
        {
            m_running = true;
            var at = Transform.Position;
            Transform.Position = new Vector3(x - Gap - HalfWidth, at.Y, at.Z);
            if (m_renderer is not null)
                m_renderer.Enabled = true;
            GameControls.Vibrate(new Vector2(0.6f, 0.2f), 0.4f);
            EngineLog.Info("[GAME] the bramble wave wakes at x=" + x.ToString("0.00", CultureInfo.InvariantCulture));
        }
        if (!m_running)
            return;
        var p = Transform.Position;
        var nx = Math.Min(p.X + Speed * dt, StopX - HalfWidth);
        Transform.Position = new Vector3(nx, p.Y, p.Z);
        if (Front >= StopX)
            m_running = false;
        if (hero.Dead)
            return;
        var dist = x - HeroCharacter.HalfSize.X - Front;
        if (dist < 0)
            hero.Die("the bramble wave");
        else if (dist < 3f && Time.RealtimeSinceStartup >= m_rumbleAt)
        {
            m_rumbleAt = Time.RealtimeSinceStartup + 0.5f;
            GameControls.Vibrate(new Vector2(0.35f, 0.1f), 0.2f);
        }
    }

    void OnRestored(HeroCharacter hero)
    {
        m_running = false;
        var p = Transform.Position;
        Transform.Position = new Vector3(m_home, p.Y, p.Z);
        if (m_renderer is not null)
            m_renderer.Enabled = false;
    }
}
