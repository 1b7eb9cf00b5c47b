// A seed of light to collect: it bobs in place and is gone once the hero touches it. Seeds are
// numbered in their level; one saved as taken in the game under way doesn't come back when the
// level is played again. The seeds taken since the level loaded are saved at the next checkpoint
// and at the level's end.
using System.Numerics;
using Engine.Clock;
using Engine.Log;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>A seed to collect.</summary>
public sealed class Collectible : Behaviour
{
    static readonly List<int> s_taken = new();
    static readonly List<Collectible> s_live = new();

    /// <summary>Its number in the level.</summary>
    public int Number = 1;

    Vector3 m_home;
    float m_phase;

    /// <summary>Seeds taken since the level loaded.</summary>
    public static IReadOnlyList<int> Taken => s_taken;

    /// <summary>Seeds of the level still to take.</summary>
    public static int Left => s_live.Count;

    /// <summary>Seeds the level has in all (taken earlier, since it loaded, and left).</summary>
    public static int InLevel { get; private set; }

    /// <summary>A level with <paramref name="seeds"/> seeds begins: nothing is taken yet.</summary>
    public static void BeginLevel(int seeds)
    {
        s_taken.Clear();
        InLevel = seeds;
    }

    protected override void OnEnabled() => s_live.Add(this);

    protected override void OnDisabled() => s_live.Remove(this);

    protected override void OnStarted()
    {
        m_home = Transform.Position;
        m_phase = Number * 0.9f;
        var machine = GameStateMachine.Instance;
        var level = SceneObject.Scene?.Name ?? "";
        if (machine is not null && !machine.IsDestroyed && machine.Save.HasSeed(level, Number))
            Destroy(SceneObject);
    }

    protected override void OnFrame()
    {
        m_phase += Time.DeltaTime * 3f;
        Transform.Position = m_home + new Vector3(0, MathF.Sin(m_phase) * 0.08f, 0);
        var hero = Characters.Vemi;
        if (hero is null || hero.IsDestroyed || hero.Dead)
            return;
        if (!new Box(new Vector2(m_home.X, m_home.Y), new Vector2(0.35f, 0.35f)).Overlaps(hero.Body))
            return;
        s_taken.Add(Number);
        EngineLog.Info("[GAME] seed " + Number + " collected");
        Destroy(SceneObject);
    }
}
