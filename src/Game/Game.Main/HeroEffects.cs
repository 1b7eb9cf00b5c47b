// The hero's dust puffs: a copy of the level's puff effect (an inactive template object holding a
// one-shot legacy emitter whose animator destroys it once it has played) comes up at the hero's feet
// when the hero lands from a fast fall, and where the hero dies (a hazard, an enemy, a fall).
using System.Globalization;
using System.Numerics;
using Engine.Log;
using Engine.Objects;

namespace Game;

/// <summary>Puffs of dust at the hero's hard landings and deaths.</summary>
public sealed class HeroEffects : Behaviour
{
    /// <summary>Name of the level's inactive puff template.</summary>
    public string Puff = "Landing Puff";
    /// <summary>A landing at least this fast (units a second, downwards) raises a puff.</summary>
    public float PuffSpeed = 10f;

    SceneObject? m_template;
    bool m_wasGrounded = true;
    float m_lastFall;
    int m_deaths;
    HeroCharacter? m_hero;

    /// <summary>Puffs raised so far.</summary>
    public int Puffs { get; private set; }

    protected override void OnStarted()
    {
        var scene = SceneObject.Scene;
        if (scene is null)
            return;
        foreach (var root in scene.GetRootObjects())
            if (root.Name == Puff)
                m_template = root;
        if (m_template == null)
            EngineLog.Warning("[Game] hero effects: no puff template " + LogText.Escape(Puff));
    }

    protected override void OnLateFrame()
    {
        var hero = Characters.Vemi;
        if (hero is null || m_template == null)
            return;
        if (!ReferenceEquals(hero, m_hero))
        {
            // A hero seen for the first time: only what happens to it from now on counts.
            m_hero = hero;
            m_deaths = hero.Deaths;
            m_wasGrounded = hero.Grounded;
        }
        var feet = hero.Transform.Position - new Vector3(0, HeroCharacter.HalfSize.Y, 0);
        if (hero.Deaths != m_deaths)
        {
            m_deaths = hero.Deaths;
            Spawn(feet, "death");
        }
        else if (hero.Grounded && !m_wasGrounded && m_lastFall >= PuffSpeed)
        {
            Spawn(feet, "landing");
        }
        m_wasGrounded = hero.Grounded;
        m_lastFall = -hero.Velocity.Y;
    }

    void Spawn(Vector3 at, string why)
    {
        var puff = Instantiate(m_template!);
        puff.Name = Puff;
        puff.Transform.Position = at;
        puff.SetActive(true);
        Puffs++;
        EngineLog.Info("[GAME] dust puff (" + why + ") at x=" + at.X.ToString("0.00", CultureInfo.InvariantCulture));
    }
}
