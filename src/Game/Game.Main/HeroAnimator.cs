// The hero's animation: picks the frame of his picture sheet for what he is doing (HeroCharacter's
// pose), faces it the way he faces, and blinks while a hit keeps him safe. The sheet's frames, left to
// right: idle 0-1, run 2-7, jump 8, fall 9, climb 10-11, dash 12, glide 13-14, hurt 15. Dead, he is not
// drawn (the death's own effect shows instead).
using System.Numerics;
using Engine.Clock;
using Engine.Graphics;
using Engine.Objects;

namespace Game;

/// <summary>Animates the hero's sprite from his sheet.</summary>
[RunOrder(50)]
public sealed class HeroAnimator : Behaviour
{
    /// <summary>Frames on the sheet.</summary>
    public const int FrameCount = 16;

    /// <summary>The drawn size of one frame in world units.</summary>
    public Vector2 DrawSize = new(0.9f, 1.2f);

    SheetFrames? m_frames;
    SpriteRenderer? m_renderer;
    HeroCharacter? m_hero;
    HeroPose m_pose;
    float m_time;

    /// <summary>The frame shown now.</summary>
    public int Frame { get; private set; }

    protected override void OnStarted()
    {
        m_hero = SceneObject.GetComponent<HeroCharacter>();
        m_renderer = SceneObject.GetComponent<SpriteRenderer>();
        if (m_renderer?.Sprite is not { } sheet)
            return;
        // Feet at the bottom of the body box: the body is 0.9 high, the frame DrawSize.Y.
        var pivotY = 0.5f - (DrawSize.Y - HeroCharacter.HalfSize.Y * 2) / (2 * DrawSize.Y);
        m_frames = new SheetFrames(sheet, FrameCount, new Vector2(0.5f, pivotY));
        var f = m_frames[0];
        Transform.LocalScale = new Vector3(DrawSize.X / f.Size.X, DrawSize.Y / f.Size.Y, 1);
        m_renderer.Sprite = f;
    }

    protected override void OnDestroyed() => m_frames?.Dispose();

    protected override void OnLateFrame()
    {
        if (m_frames is null || m_renderer is null || m_hero is null)
            return;
        var pose = m_hero.Pose;
        if (pose != m_pose)
        {
            m_pose = pose;
            m_time = 0;
        }
        m_time += Time.DeltaTime;
        Frame = pose switch
        {
            HeroPose.Idle => (int)(m_time * 1.5f) % 2,
            HeroPose.Run => 2 + (int)(m_time * 12f) % 6,
            HeroPose.Jump => 8,
            HeroPose.Fall => 9,
            HeroPose.Climb => 10 + (MathF.Abs(m_hero.Velocity.Y) > 0.1f ? (int)(m_time * 6f) % 2 : 0),
            HeroPose.Dash => 12,
            HeroPose.Glide => 13 + (int)(m_time * 5f) % 2,
            _ => 15,
        };
        m_renderer.Sprite = m_frames[Frame];
        m_renderer.FlipX = m_hero.Facing < 0;
        var blink = m_hero.Hurt && (int)(m_time * 12f) % 2 == 1;
        m_renderer.Color = pose == HeroPose.Dead || blink ? new Color(1, 1, 1, 0) : Color.White;
    }
}
