/*
 * Drives HeroCharacter.Step directly in steps of 1/60 second, with no state machine or input
 * devices in between. xUnit makes a new instance for each test, so the constructor gives each one
 * a fresh engine, a floor and a hero settled on it. Run repeats a step with the same held inputs,
 * and the tests read position, energy, lives and state back from the hero. Dispose clears the
 * objects while the engine still exists.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Testing;
using Game;

namespace Game.Tests;

public sealed class HeroTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly TestEngine m_engine = TestEngine.Create();
    readonly HeroCharacter m_hero;

    public HeroTests()
    {
        var floor = new SceneObject("floor").AddComponent<Platform>();
        floor.Size = new Vector2(40, 1);
        // Centred at -0.5 and 1 high, the floor has its top at y = 0, so a standing hero's centre
        // is at HalfSize.Y. It reaches from x = -20 to 20.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(0, HeroCharacter.HalfSize.Y, 0);
        m_hero = hero.AddComponent<HeroCharacter>();
        Run(5);
    }

    public void Dispose()
    {
        // Platforms register themselves with the game while enabled: take every object down first.
        foreach (var o in EngineObject.FindAll<SceneObject>())
            if (!o.IsDestroyed)
                EngineObject.DestroyImmediate(o);
        m_engine.Dispose();
    }

    /// <summary>
    /// Passes a held jump button but not a fresh press, and no dash; tests that need those call
    /// Step themselves.
    /// </summary>
    void Run(int frames, float move = 0, bool jumpHeld = false)
    {
        for (var i = 0; i < frames; i++)
            m_hero.Step(Dt, move, false, jumpHeld, false);
    }

    /// <summary>
    /// Returns the greatest height in the 120 steps after the optional second press, which comes 20
    /// steps after the first. Both variants are measured over the same stretch, so their peaks can
    /// be compared. The hero must be on the ground when it is called.
    /// </summary>
    float PeakAfterJumps(bool second)
    {
        m_hero.Step(Dt, 0, true, true, false);
        Run(20);
        if (second)
            m_hero.Step(Dt, 0, true, true, false);
        var peak = 0f;
        for (var i = 0; i < 120; i++)
        {
            m_hero.Step(Dt, 0, false, false, false);
            peak = Math.Max(peak, m_hero.Transform.Position.Y);
        }
        return peak;
    }

    [Fact]
    public void Hero_stands_on_the_platform_and_the_component_is_published()
    {
        Assert.True(m_hero.Grounded);
        Assert.Equal(HeroCharacter.HalfSize.Y, m_hero.Transform.Position.Y, 3);
        Assert.Same(m_hero, Characters.Vemi);
        Run(30, move: 1);
        Assert.True(m_hero.Transform.Position.X > 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Double_jump_only_with_the_ability(bool ability)
    {
        m_hero.PlayerAbilities.DoubleJump = ability;
        var single = PeakAfterJumps(second: false);
        // Makes sure he has landed, so the second measurement starts from the floor like the
        // first.
        Run(120);
        Assert.True(m_hero.Grounded);
        var twice = PeakAfterJumps(second: true);
        if (ability)
            Assert.True(twice > single + 1f, "double jump peak " + twice + " vs " + single);
        else
            Assert.Equal(single, twice, 2);
    }

    [Fact]
    public void Dash_needs_the_ability_and_energy_and_energy_refills_on_the_ground()
    {
        var x0 = m_hero.Transform.Position.X;
        m_hero.Step(Dt, 0, false, false, true);
        Assert.False(m_hero.Dashing);
        Assert.Equal(3f, m_hero.Energy.Current);

        m_hero.PlayerAbilities.Dash = true;
        m_hero.Step(Dt, 0, false, false, true);
        Assert.True(m_hero.Dashing);
        // The dash costs 1 of the 3 units. A refill in the same step could add at most 0.5 / 60,
        // about 0.008, hence the upper bound of 2.01.
        Assert.InRange(m_hero.Energy.Current, 2f, 2.01f);
        Run(10);
        Assert.True(m_hero.Transform.Position.X - x0 > 2f, "a dash covers ground");

        m_hero.Energy.Current = 0.5f;
        // Lets the first dash end. Half a second refills at most 0.25, so 0.75 is still short of
        // the 1 a dash costs.
        Run(30);
        m_hero.Step(Dt, 0, false, false, true);
        Assert.False(m_hero.Dashing);

        // Refill is 0.5 a second on the ground and stops at Max.
        m_hero.Energy.Current = 1f;
        // 120 steps are 2 seconds: 1 + 2 * 0.5 = 2. The 600 after them would add 5 more, well past
        // Max.
        Run(120);
        Assert.Equal(2f, m_hero.Energy.Current, 1);
        Run(600);
        Assert.Equal(m_hero.Energy.Max, m_hero.Energy.Current);
    }

    [Fact]
    public void All_abilities_switch_together_and_a_fall_out_of_the_level_respawns()
    {
        m_hero.PlayerAbilities.SetAllAbilitys(true);
        Assert.True(m_hero.PlayerAbilities.DoubleJump && m_hero.PlayerAbilities.Dash && m_hero.PlayerAbilities.Glide);
        m_hero.PlayerAbilities.SetAllAbilitys(false);
        Assert.False(m_hero.PlayerAbilities.DoubleJump || m_hero.PlayerAbilities.Dash || m_hero.PlayerAbilities.Glide);

        // Run off the end of the floor and fall.
        for (var i = 0; i < 600 && m_hero.Falls == 0; i++)
            Run(1, move: 1);
        Assert.Equal(1, m_hero.Falls);
        Assert.True(m_hero.Dead);
        // The cast drops the fraction of a step, and the 2 extra steps carry the count safely past
        // the respawn time.
        Run((int)(m_hero.RespawnSeconds / Dt) + 2);
        Assert.False(m_hero.Dead);
        // Spawn is not set in this test, so the place he returns to is the one he started from.
        Assert.Equal(new Vector3(0, HeroCharacter.HalfSize.Y, 0), m_hero.Transform.Position);
        Assert.Equal(Vector2.Zero, m_hero.Velocity);
    }

    [Fact]
    public void Energy_spending_is_all_or_nothing()
    {
        var e = new Energy { Max = 2, Current = 1.5f };
        Assert.False(e.TrySpend(2));
        // A refused spend must leave the amount untouched, and a negative one throws instead of
        // adding energy.
        Assert.Equal(1.5f, e.Current);
        Assert.True(e.TrySpend(1.5f));
        Assert.Equal(0f, e.Current);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.TrySpend(-1));
    }

    [Fact]
    public void A_vine_wall_holds_the_hero_who_climbs_it_and_kicks_off_it()
    {
        var wall = new SceneObject("vines").AddComponent<Platform>();
        wall.Size = new Vector2(1, 8);
        wall.Climbable = true;
        // The wall stands on the floor from y = 0 to 8, with its near face at x = 2.5.
        wall.Transform.Position = new Vector3(3, 4, 0);
        // Jump and push into the wall: he takes hold of it in the air.
        m_hero.Step(Dt, 1, true, true, false);
        for (var i = 0; i < 40 && !m_hero.Climbing; i++)
            m_hero.Step(Dt, 1, false, true, false);
        Assert.True(m_hero.Climbing);
        Assert.Equal(HeroPose.Climb, m_hero.Pose);
        var y = m_hero.Transform.Position.Y;
        for (var i = 0; i < 30; i++)
            m_hero.Step(Dt, 1, false, false, false, climb: 1);
        Assert.True(m_hero.Transform.Position.Y > y + 1.2f, "climbed from " + y + " to " + m_hero.Transform.Position.Y);
        // Holding still he stays put; a jump kicks him away from the wall, to the left.
        y = m_hero.Transform.Position.Y;
        // He still pushes towards the wall but gives no climb input, so his height must not
        // change.
        Run(30, move: 1);
        Assert.Equal(y, m_hero.Transform.Position.Y, 2);
        m_hero.Step(Dt, 1, true, true, false);
        Assert.False(m_hero.Climbing);
        // The kick wins over the stick, which is still held to the right in that step.
        Assert.True(m_hero.Velocity.X < 0 && m_hero.Velocity.Y > 0);
    }

    [Fact]
    public void A_hazard_kills_with_the_mark_and_the_hero_is_restored_at_the_checkpoint_with_its_mark()
    {
        var thorns = new SceneObject("thorns").AddComponent<Hazard>();
        thorns.Transform.Position = new Vector3(6, 0.2f, 0);
        thorns.Size = new Vector2(1, 0.4f);
        // Differs from his starting x of 0, so the restore below shows that Spawn is what counts.
        m_hero.Spawn = new Vector3(1, HeroCharacter.HalfSize.Y, 0);
        for (var i = 0; i < 200 && !m_hero.Dead; i++)
        {
            m_hero.Step(Dt, 1, false, false, false);
            // The engine steps along with the hero so that the other objects' components, the
            // thorns among them, get their frames too.
            m_engine.Step();
        }
        Assert.True(m_hero.Dead);
        Assert.Equal(HeroCharacter.DiedMark, VeyPortMark.What);
        Assert.Contains(m_engine.LogTexts, l => l.StartsWith("[GAME] Vey died (thorns) at x=", StringComparison.Ordinal));
        Run((int)(m_hero.RespawnSeconds / Dt) + 2);
        Assert.False(m_hero.Dead);
        Assert.Equal(HeroCharacter.RestoredMark, VeyPortMark.What);
        Assert.Equal(m_hero.Spawn, m_hero.Transform.Position);

        // Hits cost lives with a shake; the last one kills.
        for (var hit = HeroCharacter.MaxLives; hit > 1; hit--)
        {
            m_hero.Hit(new Vector2(-5, 0), "a beetle");
            Assert.Equal(hit - 1, m_hero.Lives);
            // Waits out HurtSeconds so that the next hit counts as one of its own.
            Run((int)(m_hero.HurtSeconds / Dt) + 2);
        }
        m_hero.Hit(new Vector2(-5, 0), "a beetle");
        Assert.True(m_hero.Dead);
        // One death from the thorns and one from the last hit.
        Assert.Equal(2, m_hero.Deaths);
    }

    [Fact]
    public void The_glide_slows_the_fall_and_spends_energy()
    {
        m_hero.PlayerAbilities.Glide = true;
        // High enough that he stays in the air, where energy does not refill, through both
        // half-second falls.
        m_hero.Transform.Position = new Vector3(0, 30, 0);
        Run(30, jumpHeld: true);
        Assert.True(m_hero.Gliding);
        Assert.Equal(-m_hero.GlideFallSpeed, m_hero.Velocity.Y, 2);
        Assert.True(m_hero.Energy.Current < m_hero.Energy.Max);
        m_hero.Energy.Current = 0;
        Run(30, jumpHeld: true);
        Assert.False(m_hero.Gliding);
        // With the button still held but no energy left, the glide ends and he soon falls more
        // than twice as fast.
        Assert.True(m_hero.Velocity.Y < -m_hero.GlideFallSpeed * 2);
    }
}
