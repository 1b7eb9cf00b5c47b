/*
 * Checks two particle effects in a running game: the dust puffs that HeroEffects raises, and
 * FireflySwarm, which moves particles away from the hero. The Effect helper builds each effect
 * object from component types and JSON, in the form in which content sets their fields. The tests
 * then move the hero or the particles, step the engine and inspect the emitters.
 */
using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Game;

namespace Game.Tests;

public sealed class EffectTests
{
    /// <summary>
    /// The object is switched off while its components are added and filled, so they become active
    /// with their loaded values and not with defaults. A component already present is reused, and
    /// anything returned by FromJson fails the test.
    /// </summary>
    static SceneObject Effect(string name, Vector3 at, bool active, params (Type Type, string Json)[] components)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.SetActive(false);
        foreach (var (type, json) in components)
            Assert.Empty(ContentSerializer.FromJson(o.GetComponent(type) ?? o.AddComponent(type), json));
        o.SetActive(active);
        return o;
    }

    [Fact]
    public void A_hard_landing_raises_a_puff_that_destroys_itself_once_played()
    {
        using var play = new PlayFixture();
        // The template stays inactive, so it emits nothing itself; six particles that live 0.3 s
        // make the copy's count and end predictable.
        Effect("Landing Puff", Vector3.Zero, false,
            (typeof(EllipsoidParticleEmitter), """{"m_OneShot":true,"m_MinEmission":6,"m_MaxEmission":6,"m_MinEnergy":0.3,"m_MaxEnergy":0.3}"""),
            (typeof(ParticleAnimator), """{"m_Autodestruct":true}"""));
        var effects = new SceneObject("Hero Effects").AddComponent<HeroEffects>();
        play.Engine.Step(3);
        Assert.Equal(0, effects.Puffs);   // standing and walking raise nothing

        play.Hero.Transform.Position = new Vector3(0, 12, 0);
        // A step in the air first, so that the wait for the ground doesn't end on the old Grounded
        // value.
        play.Engine.Step();
        play.Engine.StepUntil(() => play.Hero.Grounded, 200);
        play.Engine.Step(2);
        Assert.Equal(1, effects.Puffs);
        Assert.Contains(play.GameLines, l => l.StartsWith("[GAME] dust puff (landing) at x=0.00", StringComparison.Ordinal));
        // FindAll returns the inactive template as well, so the filter on active objects picks out
        // the copy.
        var puff = EngineObject.FindAll<EllipsoidParticleEmitter>().Single(e => e.SceneObject.ActiveInHierarchy);
        Assert.Equal(6, puff.particleCount);
        Assert.Equal(0f, puff.Transform.Position.Y, 2);   // at the hero's feet
        play.Engine.StepUntil(() => puff.SceneObject.IsDestroyed, 100);
        // The template stays for the next one: a death raises a puff where the hero fell.
        Assert.Single(EngineObject.FindAll<EllipsoidParticleEmitter>());
        play.Hero.Die("test");
        play.Engine.Step(2);
        Assert.Equal(2, effects.Puffs);
        Assert.Contains(play.GameLines, l => l.StartsWith("[GAME] dust puff (death) at x=", StringComparison.Ordinal));
    }

    [Fact]
    public void The_swarm_steers_its_fireflies_away_from_the_hero_through_their_particles()
    {
        using var play = new PlayFixture();
        // Emission is off and the particles live 50 s, so the five made by hand are the only ones
        // and none expires during the test.
        var swarm = Effect("Fireflies", new Vector3(0, 0.5f, 0), true,
            (typeof(EllipsoidParticleEmitter), """{"m_Emit":false,"m_MinEnergy":50,"m_MaxEnergy":50,"m_Ellipsoid":[0,0,0]}"""),
            (typeof(FireflySwarm), """{"Scatter":2,"Range":10}"""));
        var emitter = swarm.GetComponent<EllipsoidParticleEmitter>()!;
        // Five fireflies just right of the hero, at rest.
        emitter.Emit(5);
        var flies = emitter.particles;
        for (var i = 0; i < flies.Length; i++)
        {
            // The offsets from the hero run from 0.5 to 0.9 in steps of 0.1.
            flies[i].position = play.Hero.Transform.Position + new Vector3(0.5f + i * 0.1f, 0, 0);
            flies[i].velocity = Vector3.Zero;
        }
        // The edited array is assigned back, which hands the new positions to the emitter.
        emitter.particles = flies;
        play.Engine.Step(30);
        var steer = swarm.GetComponent<FireflySwarm>()!;
        Assert.True(steer.Passes >= 3);
        // The first two fireflies start 0.5 and 0.6 away, not beyond the 0.6 asked for here, so
        // the test passes only if steering has moved them.
        foreach (var p in emitter.particles)
            Assert.True(p.position.X > play.Hero.Transform.Position.X + 0.6f, "a firefly stayed by the hero: " + p.position);
    }
}
