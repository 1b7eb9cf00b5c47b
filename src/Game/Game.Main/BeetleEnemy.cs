// A thorn beetle: walks along its ledge, turning at walls and at edges. Touching it from the side hits
// the hero; landing on it from above squashes it and bounces him up.
using System.Numerics;
using Engine.Clock;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>A simple walking enemy.</summary>
public sealed class BeetleEnemy : Behaviour
{
    /// <summary>Walking speed in units a second.</summary>
    public float Speed = 1.6f;
    /// <summary>Half the size of its body.</summary>
    public Vector2 Half = new(0.42f, 0.28f);

    readonly List<Solid> m_solids = new();
    SheetFrames? m_frames;
    SpriteRenderer? m_renderer;
    Vector3 m_scale;
    int m_dir = -1;
    float m_walk;
    float m_squashed = -1;

    /// <summary>Whether it was squashed.</summary>
    public bool Squashed => m_squashed >= 0;

    protected override void OnStarted()
    {
        m_renderer = SceneObject.GetComponent<SpriteRenderer>();
        m_scale = Transform.LocalScale;
        if (m_renderer?.Sprite is { } sheet)
        {
            m_frames = new SheetFrames(sheet, 2);
            m_renderer.Sprite = m_frames[0];
            m_scale = new Vector3(m_scale.X * 2, m_scale.Y, 1);
            Transform.LocalScale = m_scale;
        }
    }

    protected override void OnDestroyed() => m_frames?.Dispose();

    protected override void OnFrame()
    {
        var dt = Math.Min(Time.DeltaTime, 0.05f);
        if (dt <= 0)
            return;
        if (m_squashed >= 0)
        {
            m_squashed += dt;
            Transform.LocalScale = new Vector3(m_scale.X, m_scale.Y * Math.Max(0.05f, 0.35f - m_squashed), 1);
            if (m_squashed > 0.5f)
                Destroy(SceneObject);
            return;
        }
        Platform.CollectSolids(m_solids);
        var p = Transform.Position;
        var body = new Box(new Vector2(p.X, p.Y), Half);
        // Turn at a wall ahead, or where the ground ahead ends.
        var ahead = body.Offset(new Vector2(m_dir * 0.1f, 0));
        var foot = new Box(new Vector2(p.X + m_dir * (Half.X + 0.1f), p.Y - Half.Y - 0.1f), new Vector2(0.05f, 0.05f));
        var blocked = false;
        var floor = false;
        foreach (var s in m_solids)
        {
            if (!s.OneWay && s.Box.Overlaps(ahead))
                blocked = true;
            if (s.Box.Overlaps(foot))
                floor = true;
        }
        if (blocked || !floor)
            m_dir = -m_dir;
        else
            Transform.Position = p + new Vector3(m_dir * Speed * dt, 0, 0);
        m_walk += dt * 6f;
        if (m_renderer is not null && m_frames is not null)
        {
            m_renderer.Sprite = m_frames[(int)m_walk];
            m_renderer.FlipX = m_dir > 0;
        }

        var hero = Characters.Vemi;
        if (hero is null || hero.IsDestroyed || hero.Dead)
            return;
        var me = new Box(new Vector2(Transform.Position.X, Transform.Position.Y), Half);
        if (!me.Overlaps(hero.Body))
            return;
        if (hero.Velocity.Y < -1f && hero.Body.Bottom > me.Center.Y || hero.Dashing)
        {
            m_squashed = 0;
            EngineLog.Info("[GAME] beetle squashed");
            GameControls.Vibrate(new Vector2(0.4f, 0.2f), 0.12f);
            hero.Bounce();
            return;
        }
        hero.Hit(me.Center, "a thorn beetle");
    }
}
