// A lantern the hero lights by walking past it: from then on a death puts him back here, and the game
// under way is saved with this checkpoint. Checkpoints are numbered from 1 in the level; lighting one
// that is further back than the one reached doesn't move the save back. A lantern the level notes as
// lit already (a game continued further on) starts lit, without saving or logging.
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>A checkpoint lantern.</summary>
public sealed class Checkpoint : Behaviour
{
    static readonly List<Checkpoint> s_live = new();

    /// <summary>Its number in the level, from 1.</summary>
    public int Number = 1;
    /// <summary>Size of the box that lights it.</summary>
    public Vector2 Size = new(1.2f, 2.5f);

    SheetFrames? m_frames;
    SpriteRenderer? m_renderer;
    bool m_lit;

    /// <summary>Whether the hero has lit it.</summary>
    public bool Lit => m_lit;

    /// <summary>Where the hero stands when restored here.</summary>
    public Vector3 SpawnPoint
    {
        get
        {
            var p = Transform.Position;
            var r = m_renderer ?? SceneObject.GetComponent<SpriteRenderer>();
            var floor = p.Y - Transform.LocalScale.Y * (r?.Sprite?.Size.Y ?? 0) * 0.5f;
            return new Vector3(p.X, floor + HeroCharacter.HalfSize.Y + 0.01f, 0);
        }
    }

    /// <summary>The live checkpoint numbered <paramref name="number"/>, or null.</summary>
    public static Checkpoint? Find(int number)
    {
        foreach (var c in s_live)
            if (c.Number == number)
                return c;
        return null;
    }

    protected override void OnEnabled() => s_live.Add(this);

    protected override void OnDisabled() => s_live.Remove(this);

    protected override void OnStarted()
    {
        if (LevelInfo.Current is { } level && VeyPortPatched.ListGet(level.Lit, Number))
            m_lit = true;
        m_renderer = SceneObject.GetComponent<SpriteRenderer>();
        if (m_renderer?.Sprite is { } sheet)
        {
            var scale = Transform.LocalScale;
            m_frames = new SheetFrames(sheet, 2);
            m_renderer.Sprite = m_frames[m_lit ? 1 : 0];
            // The sheet is two frames wide: keep the drawn width.
            Transform.LocalScale = new Vector3(scale.X * 2, scale.Y, 1);
        }
    }

    protected override void OnDestroyed() => m_frames?.Dispose();

    /// <summary>Lights the lantern; the quiet form (a game continued here) neither saves nor logs.</summary>
    public void Light(bool quiet = false)
    {
        if (m_lit)
            return;
        m_lit = true;
        LevelInfo.Current?.MarkLit(Number);
        if (m_renderer is not null && m_frames is not null)
            m_renderer.Sprite = m_frames[1];
        var hero = Characters.Vemi;
        if (hero is not null && !hero.IsDestroyed)
            hero.Spawn = SpawnPoint;
        if (quiet)
            return;
        EngineLog.Info("[GAME] checkpoint " + Number + " lit at x=" + Transform.Position.X.ToString("0.00", CultureInfo.InvariantCulture));
        var machine = GameStateMachine.Instance;
        if (machine is null || machine.IsDestroyed)
            return;
        var save = machine.Save;
        if (!string.Equals(save.Level, SceneObject.Scene?.Name, StringComparison.OrdinalIgnoreCase))
            return;
        save.Checkpoint = Math.Max(save.Checkpoint, Number);
        save.Dash |= hero?.PlayerAbilities.Dash == true;
        save.Glide |= hero?.PlayerAbilities.Glide == true;
        foreach (var seed in Collectible.Taken)
            save.AddSeed(save.Level, seed);
        machine.Store("checkpoint " + Number);
    }

    protected override void OnFrame()
    {
        if (m_lit)
            return;
        var hero = Characters.Vemi;
        if (hero is null || hero.IsDestroyed || hero.Dead)
            return;
        var p = Transform.Position;
        if (new Box(new Vector2(p.X, p.Y), Size * 0.5f).Overlaps(hero.Body))
            Light();
    }
}
