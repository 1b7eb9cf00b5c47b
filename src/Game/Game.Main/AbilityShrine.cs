// A shrine that teaches the hero an ability (the dash or the glide) when he touches it, through his
// PlayerAbilities, and shows how to use it for a while through the runtime's touch prompts.
using System.Numerics;
using Engine.Log;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>Grants an ability.</summary>
public sealed class AbilityShrine : Behaviour
{
    /// <summary>"dash" or "glide".</summary>
    public string Ability = "dash";

    bool m_used;

    /// <summary>The prompt shown when the ability is learnt.</summary>
    public string Hint => Ability == "glide" ? "Glide: hold [Jump] while falling" : "Dash: press [Dash]";

    protected override void OnStarted()
    {
        var hero = Characters.Vemi;
        if (hero is not null && !hero.IsDestroyed && Has(hero))
            m_used = true;
    }

    protected override void OnFrame()
    {
        var hero = Characters.Vemi;
        if (m_used || hero is null || hero.IsDestroyed || hero.Dead)
            return;
        var p = Transform.Position;
        if (!new Box(new Vector2(p.X, p.Y), new Vector2(0.6f, 0.9f)).Overlaps(hero.Body))
            return;
        m_used = true;
        if (Ability == "glide")
            hero.PlayerAbilities.Glide = true;
        else
            hero.PlayerAbilities.Dash = true;
        hero.Energy.Current = hero.Energy.Max;
        EngineLog.Info("[GAME] Vey learnt the " + Ability);
        GameControls.Vibrate(new Vector2(0.3f, 0.3f), 0.2f);
        GameHud.Announce(Hint, 5f);
        var machine = GameStateMachine.Instance;
        if (machine is not null && !machine.IsDestroyed)
        {
            machine.Save.Dash |= hero.PlayerAbilities.Dash;
            machine.Save.Glide |= hero.PlayerAbilities.Glide;
        }
    }

    bool Has(HeroCharacter hero) => Ability == "glide" ? hero.PlayerAbilities.Glide : hero.PlayerAbilities.Dash;
}
