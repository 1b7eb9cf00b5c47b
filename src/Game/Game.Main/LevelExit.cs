using System.Numerics;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>A box that sends the hero on to the next level when it walks in.</summary>
public sealed class LevelExit : Behaviour
{
    /// <summary>The scene to load.</summary>
    public string NextScene = "";
    /// <summary>Size of the trigger box in world units.</summary>
    public Vector2 Size = new(1, 2);

    bool m_used;

    protected override void OnFrame()
    {
        var hero = Characters.Vemi;
        if (m_used || hero is null || hero.IsDestroyed || NextScene.Length == 0)
            return;
        var p = Transform.Position;
        if (!new Box(new Vector2(p.X, p.Y), Size * 0.5f).Overlaps(hero.Body))
            return;
        m_used = true;
        GameStateMachine.Ensure().FinishLevel(NextScene);
    }
}
