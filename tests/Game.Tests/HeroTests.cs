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
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(0, HeroCharacter.HalfSize.Y, 0);
        m_hero = hero.AddComponent<HeroCharacter>();
        Run(5);
    }

    public void Dispose() => m_engine.Dispose();

    void Run(int frames, float move = 0, bool jumpHeld = false)
    {
        for (var i = 0; i < frames; i++)
            m_hero.Step(Dt, move, false, jumpHeld, false);
    }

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
        Assert.InRange(m_hero.Energy.Current, 2f, 2.01f);
        Run(10);
        Assert.True(m_hero.Transform.Position.X - x0 > 2f, "a dash covers ground");

        m_hero.Energy.Current = 0.5f;
        Run(30);
        m_hero.Step(Dt, 0, false, false, true);
        Assert.False(m_hero.Dashing);

        // Refill is 0.5 a second on the ground and stops at Max.
        m_hero.Energy.Current = 1f;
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
        Run((int)(m_hero.RespawnSeconds / Dt) + 2);
        Assert.False(m_hero.Dead);
        Assert.Equal(new Vector3(0, HeroCharacter.HalfSize.Y, 0), m_hero.Transform.Position);
        Assert.Equal(Vector2.Zero, m_hero.Velocity);
    }

    [Fact]
    public void Energy_spending_is_all_or_nothing()
    {
        var e = new Energy { Max = 2, Current = 1.5f };
        Assert.False(e.TrySpend(2));
        Assert.Equal(1.5f, e.Current);
        Assert.True(e.TrySpend(1.5f));
        Assert.Equal(0f, e.Current);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.TrySpend(-1));
    }
}
