/*
 * Checks how the legacy particle animator, renderer and world collider translate their settings
 * into modules of the engine's ParticleSystem. Effects are built from component types paired with
 * JSON settings, and the tests then read the engine system that the ellipsoid emitter owns.
 * Animator settings reach that system when the animator starts, so those tests step the engine
 * once before reading; after that, property writes take effect at once. Renderer settings are read
 * without a step. Numbers put into the JSON are formatted with the invariant culture, because a
 * decimal comma would break it.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;
using Engine.Particles;

namespace VeyPortRuntime.Tests.LegacyParticles;

public sealed class AnimatorRendererColliderTests : LegacyFixture
{
    /// <summary>
    /// Short names for the component types that are paired with a JSON text when an effect is
    /// built.
    /// </summary>
    static readonly Type E = typeof(EllipsoidParticleEmitter), A = typeof(ParticleAnimator), R = typeof(ParticleRenderer), C = typeof(WorldParticleCollider);

    ParticleSystem WithAnimator(string animator, string emitter = "{}")
    {
        var o = Effect("fx", default, (E, emitter), (A, animator));
        T.Step();   // the animator applies when it starts
        return o.GetComponent<EllipsoidParticleEmitter>()!.System;
    }

    /// <summary>
    /// Entry i is [i * 20, 0, 0, 255 - i * 20], so Colours(2) gives [[0,0,0,255],[20,0,0,235]]. Red
    /// rises while alpha falls, which lets a test tell from a key's value which entry it came from.
    /// The alpha stays in byte range up to 12 entries.
    /// </summary>
    static string Colours(int n) => "[" + string.Join(",", Enumerable.Range(0, n).Select(i => "[" + (i * 20) + ",0,0," + (255 - i * 20) + "]")) + "]";

    /// <summary>
    /// Keys are spread evenly over 0..1, so five entries lie 0.25 apart. Ten entries are cut to
    /// eight keys 1/7 apart, and a single entry gives one key at 0.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(10, new[] { 0f, 1 / 7f, 2 / 7f, 3 / 7f, 4 / 7f, 5 / 7f, 6 / 7f, 1f })]
    [InlineData(1, new[] { 0f })]
    public void Colour_cycles_become_gradients_of_up_to_eight_keys(int entries, float[] times)
    {
        var ps = WithAnimator("{\"m_ColorAnimation\":" + Colours(entries) + "}");
        Assert.True(ps.ColorOverLifetime.Enabled);
        var g = ps.ColorOverLifetime.Color;
        Assert.Equal(GradientMode.Gradient, g.Mode);
        Assert.Equal(times, g.GradientMax!.ColorKeys.Select(k => k.Time).ToArray(), new FloatNear());
        Assert.Equal(times, g.GradientMax.AlphaKeys.Select(k => k.Time).ToArray(), new FloatNear());
        // Key 1 must hold entry 1 unchanged (red 20, alpha 235) even when ten entries were given:
        // entries are taken by index, not resampled over the whole cycle. With one entry the index
        // falls back to 0.
        var second = Math.Min(1, times.Length - 1);
        Assert.Equal(second * 20 / 255f, g.GradientMax.ColorKeys[second].Color.R, 3);
        Assert.Equal((255 - second * 20) / 255f, g.GradientMax.AlphaKeys[second].Alpha, 3);
    }

    [Theory]
    [InlineData("{\"m_DoesAnimateColor\":false}")]
    [InlineData("{\"m_ColorAnimation\":[]}")]
    public void Colour_over_lifetime_is_off_without_a_colour_cycle(string json) =>
        Assert.False(WithAnimator(json).ColorOverLifetime.Enabled);

    /// <summary>
    /// The drag is the negative natural logarithm of the damping: 0.5 gives 0.693. Zero and
    /// negative values are raised to 0.0001 first, which gives 9.21 instead of infinity. At 0.999
    /// the loss is already treated as none and the module stays off.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0f)]
    [InlineData(0.999f, false, 0f)]
    [InlineData(0.998f, true, 0.002f)]
    [InlineData(0.5f, true, 0.693f)]
    [InlineData(0f, true, 9.21f)]
    [InlineData(-2f, true, 9.21f)]
    public void Damping_becomes_a_drag_per_second(float damping, bool on, float drag)
    {
        var ps = WithAnimator("{\"m_Damping\":" + damping.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        Assert.Equal(on, ps.LimitVelocity.Enabled);
        if (!on)
            return;
        Assert.Equal(drag, ps.LimitVelocity.Drag.Constant, 2);
        // An infinite speed limit means that the drag alone slows the particles. The two
        // multipliers must be off, or the drag would vary with size and speed.
        Assert.True(float.IsPositiveInfinity(ps.LimitVelocity.Limit.Constant));
        Assert.False(ps.LimitVelocity.MultiplyDragByParticleSize);
        Assert.False(ps.LimitVelocity.MultiplyDragByParticleVelocity);
    }

    /// <summary>
    /// The end size is 1 + growth * mean lifetime, and the emitter's default mean is 3: 0.5 gives
    /// 2.5, while -1 would give -2 and is held at 0. Growth as small as 0.00005 leaves the module
    /// off, and the end value in that row is not compared.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 2.5f)]
    [InlineData(-1f, true, 0f)]
    [InlineData(0.00005f, false, 1f)]
    public void Growth_becomes_a_size_curve_over_the_mean_lifetime(float grow, bool on, float end)
    {
        var ps = WithAnimator("{\"m_SizeGrow\":" + grow.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        Assert.Equal(on, ps.SizeOverLifetime.Enabled);
        if (on)
        {
            Assert.Equal(1f, ps.SizeOverLifetime.Size.Evaluate(0f, 0f), 4);
            Assert.Equal(end, ps.SizeOverLifetime.Size.Evaluate(1f, 0f), 4);
        }
    }

    [Fact]
    public void Forces_are_world_space_and_randomised_only_with_a_random_force()
    {
        var ps = WithAnimator("{\"m_Force\":[0,-9.81,0]}");
        var f = ps.ForceOverLifetime;
        Assert.True(f.Enabled);
        Assert.Equal(ModuleSpace.World, f.Space);
        Assert.False(f.Randomized);
        // A plain force reads the same at both ends of its range, so particles cannot differ.
        Assert.Equal(-9.81f, f.Y.ConstantMin, 4);
        Assert.Equal(-9.81f, f.Y.ConstantMax, 4);
        var random = WithAnimator("{\"m_Force\":[0,-9.81,0],\"m_RndForce\":[1,0,0]}").ForceOverLifetime;
        Assert.True(random.Randomized);
        // The random force spreads to both sides of the fixed one: 0 on x with a random 1 gives -1
        // to 1.
        Assert.Equal((-1f, 1f), (random.X.ConstantMin, random.X.ConstantMax));
        Assert.False(WithAnimator("{}").ForceOverLifetime.Enabled);
    }

    [Fact]
    public void A_force_written_before_the_animator_starts_waits_for_the_start()
    {
        var o = Effect("fx", default, (E, "{}"), (A, "{}"));
        var animator = o.GetComponent<ParticleAnimator>()!;
        // Nothing has been stepped yet, so the animator has not started. The value is kept in the
        // component and reaches the engine system at the step below.
        animator.force = new Vector3(0, -5, 0);
        var ps = o.GetComponent<EllipsoidParticleEmitter>()!.System;
        Assert.False(ps.ForceOverLifetime.Enabled);
        T.Step();
        Assert.True(ps.ForceOverLifetime.Enabled);
        // Once the animator has started, a write goes through to the engine system without another
        // step.
        animator.damping = 0.5f;
        Assert.True(ps.LimitVelocity.Enabled);
    }

    // Whether asking the system for a module made it just now (a module made before costs nothing to ask for).
    static bool MadeNow<T>(Func<T> ask)
    {
        // Modules are created on first access, and creating one allocates on this thread, so a
        // changed byte count means a new module. The caller's lambda is allocated before the first
        // reading and does not count. T must be a reference type: KeepAlive would box a value
        // type, and that allocation would look like a new module.
        var before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(ask());
        return GC.GetAllocatedBytesForCurrentThread() != before;
    }

    [Fact]
    public void What_the_animator_and_renderer_leave_off_is_never_made_and_what_they_switched_on_goes_off_again()
    {
        // A firefly effect: a colour cycle and damping, no force, no growth, no tiles, no collider.
        var o = Effect("fx", default, (E, "{}"), (A, "{\"m_ColorAnimation\":" + Colours(5) + ",\"m_Damping\":0.7}"), (R, "{}"));
        T.Step();
        var ps = o.GetComponent<EllipsoidParticleEmitter>()!.System;
        var animator = o.GetComponent<ParticleAnimator>()!;
        // These go through MadeNow before anything else in the test touches the modules, because a
        // plain read would itself create a missing one and hide the difference.
        Assert.False(MadeNow(() => ps.ColorOverLifetime));
        Assert.False(MadeNow(() => ps.LimitVelocity));
        Assert.True(ps.ColorOverLifetime.Enabled);
        Assert.True(ps.LimitVelocity.Enabled);
        // An unmade module is off with its default settings once asked for.
        Assert.True(MadeNow(() => ps.ForceOverLifetime));
        Assert.True(MadeNow(() => ps.SizeOverLifetime));
        Assert.True(MadeNow(() => ps.RotationOverLifetime));
        Assert.True(MadeNow(() => ps.Collision));
        Assert.True(MadeNow(() => ps.TextureSheetAnimation));
        // Safe to read directly now, since the calls above have created these modules.
        Assert.False(ps.ForceOverLifetime.Enabled || ps.SizeOverLifetime.Enabled || ps.Collision.Enabled || ps.TextureSheetAnimation.Enabled);

        // Switched on, then off again through the legacy settings.
        animator.force = new Vector3(0, -2, 0);
        Assert.True(ps.ForceOverLifetime.Enabled);
        // Going back to a neutral value has to switch the existing module off; leaving it alone is
        // enough only while it has never been made.
        animator.force = Vector3.Zero;
        Assert.False(ps.ForceOverLifetime.Enabled);
        animator.damping = 1f;
        Assert.False(ps.LimitVelocity.Enabled);
        animator.doesAnimateColor = false;
        Assert.False(ps.ColorOverLifetime.Enabled);
        // A module switched on by hand on the engine system goes off as before when the animator applies.
        ps.SizeOverLifetime.Enabled = true;
        // One property write applies the animator's settings as a whole, so changing the damping
        // also puts the size module back to off, as there is no growth.
        animator.damping = 0.9f;
        Assert.False(ps.SizeOverLifetime.Enabled);
        Assert.True(ps.LimitVelocity.Enabled);
    }

    [Fact]
    public void Stop_simulation_freezes_the_particles()
    {
        var ps = WithAnimator("{\"m_StopSimulation\":true}", "{\"m_WorldVelocity\":[0,5,0]}");
        // The freeze is done through a simulation speed of 0, so no particle ages: the remaining
        // lifetime still equals the start lifetime after ten more steps.
        Assert.Equal(0f, ps.Main.SimulationSpeed);
        var before = ps.ParticleCount;
        T.Step(10);
        var records = new ParticleRecord[ps.ParticleCount];
        ps.GetParticles(records);
        Assert.All(records, r => Assert.Equal(r.StartLifetime, r.RemainingLifetime));
    }

    [Fact]
    public void Autodestruct_destroys_a_spent_one_shot_effect_at_the_first_late_check_without_particles()
    {
        // Equal minimum and maximum values take the chance out: exactly 4 particles, each living
        // 0.1 seconds, in a single burst.
        var o = Effect("puff", default,
            (E, """{"m_OneShot":true,"m_MinEmission":4,"m_MaxEmission":4,"m_MinEnergy":0.1,"m_MaxEnergy":0.1}"""),
            (A, """{"m_Autodestruct":true}"""));
        T.Step();
        Assert.Equal(4, o.GetComponent<EllipsoidParticleEmitter>()!.particleCount);
        T.StepUntil(() => o.IsDestroyed, 40);
        // An effect whose particles never showed up at a late check stays.
        var never = Effect("never", default, (E, """{"m_Emit":false}"""), (A, """{"m_Autodestruct":true}"""));
        // Having no particles is not enough to be destroyed; the effect must have had some before.
        // This one never emits, so it outlives the 30 steps.
        T.Step(30);
        Assert.False(never.IsDestroyed);
    }

    [Fact]
    public void The_animator_needs_an_emitter()
    {
        var bare = new SceneObject("bare");
        // A refused component must not stay behind on the object, which the null check below
        // confirms.
        Assert.Throws<InvalidOperationException>(() => bare.AddComponent<ParticleAnimator>());
        Assert.Null(bare.GetComponent<ParticleAnimator>());
        // A concrete emitter first, and the animator comes up on it.
        bare.AddComponent<EllipsoidParticleEmitter>();
        Assert.NotNull(bare.AddComponent<ParticleAnimator>());
    }

    ParticleSystemRenderer WithRenderer(string renderer, out ParticleSystem ps)
    {
        // The legacy renderer has already passed its settings on when the effect is built, so no
        // step is needed. The engine's own renderer is returned, not the legacy one.
        var o = Effect("fx", default, (E, "{}"), (R, renderer));
        ps = o.GetComponent<EllipsoidParticleEmitter>()!.System;
        return o.GetComponent<ParticleSystemRenderer>()!;
    }

    /// <summary>
    /// Modes 3, 4 and 5 have an engine mode of their own. Mode 2 is a billboard sorted by distance,
    /// and the other values tried, including -1 and 6, fall back to a plain billboard.
    /// </summary>
    [Theory]
    [InlineData(0, ParticleRenderMode.Billboard, ParticleSortMode.None)]
    [InlineData(1, ParticleRenderMode.Billboard, ParticleSortMode.None)]
    [InlineData(6, ParticleRenderMode.Billboard, ParticleSortMode.None)]
    [InlineData(-1, ParticleRenderMode.Billboard, ParticleSortMode.None)]
    [InlineData(2, ParticleRenderMode.Billboard, ParticleSortMode.Distance)]
    [InlineData(3, ParticleRenderMode.Stretch, ParticleSortMode.None)]
    [InlineData(4, ParticleRenderMode.HorizontalBillboard, ParticleSortMode.None)]
    [InlineData(5, ParticleRenderMode.VerticalBillboard, ParticleSortMode.None)]
    public void Legacy_render_modes_map_to_the_engine_renderer(int legacy, ParticleRenderMode mode, ParticleSortMode sort)
    {
        var r = WithRenderer("{\"m_StretchParticles\":" + legacy + ",\"m_LengthScale\":3,\"m_MaxParticleSize\":0.1,\"m_SortingOrder\":7}", out _);
        Assert.Equal(mode, r.RenderMode);
        Assert.Equal(sort, r.SortMode);
        Assert.Equal(0.1f, r.MaxParticleSize, 5);
        Assert.Equal(7, r.SortingOrder);
        Assert.False(r.CastShadows);
        Assert.False(r.ReceiveShadows);
        // The length scale is compared for stretched particles alone, as the other modes promise
        // nothing about it.
        if (mode == ParticleRenderMode.Stretch)
            Assert.Equal(3f, r.LengthScale);
    }

    [Fact]
    public void A_plain_billboard_leaves_the_sort_mode_as_it_was()
    {
        var o = Effect("fx", default, (E, "{}"));
        // The value differs from both None and Distance, so any write by the legacy renderer would
        // show. The renderer is added while the object is inactive and comes up when it is
        // switched on again.
        o.GetComponent<ParticleSystemRenderer>()!.SortMode = ParticleSortMode.YoungestInFront;
        o.SetActive(false);
        o.AddComponent<ParticleRenderer>();
        o.SetActive(true);
        Assert.Equal(ParticleSortMode.YoungestInFront, o.GetComponent<ParticleSystemRenderer>()!.SortMode);
    }

    /// <summary>
    /// A single tile leaves the sheet off. A tile count of 0 is raised to 1, so 0 by 3 becomes 1 by
    /// 3. Cycles of 2.5 give 2, and 0.3 is raised to 1 so that the animation still plays once.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0f, false, 0, 0, 0, false)]
    [InlineData(4, 1, 0f, true, 4, 1, 0, true)]
    [InlineData(2, 2, 2.5f, true, 2, 2, 2, false)]
    [InlineData(2, 2, 0.3f, true, 2, 2, 1, false)]
    [InlineData(0, 3, 0f, true, 1, 3, 0, true)]
    public void Uv_animation_becomes_the_texture_sheet(int x, int y, float cycles, bool on, int columns, int rows, int cycleCount, bool randomTile)
    {
        var json = "{\"m_UVAnimationXTile\":" + x + ",\"m_UVAnimationYTile\":" + y + ",\"m_UVAnimationCycles\":" + cycles.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
        WithRenderer(json, out var ps);
        var sheet = ps.TextureSheetAnimation;
        Assert.Equal(on, sheet.Enabled);
        if (!on)
            return;
        Assert.Equal((columns, rows), (sheet.NumTilesX, sheet.NumTilesY));
        if (randomTile)
        {
            // With no cycles a particle keeps one tile for life: the frame curve is a constant 0
            // and the start frame is random from 0 to the last index, so 4 by 1 tiles give 0 to 3.
            Assert.Equal(CurveMode.Constant, sheet.FrameOverTime.Mode);
            Assert.Equal(0f, sheet.FrameOverTime.Constant);
            Assert.Equal((0f, columns * rows - 1f), (sheet.StartFrame.ConstantMin, sheet.StartFrame.ConstantMax));
        }
        else
        {
            Assert.Equal(cycleCount, sheet.CycleCount);
            // With cycles the frame runs linearly over the lifetime, so half the life gives half
            // the sheet.
            Assert.Equal(0.5f, sheet.FrameOverTime.Evaluate(0.5f, 0f), 4);
        }
    }

    [Fact]
    public void Materials_and_the_renderer_switch_follow_the_legacy_renderer()
    {
        var r = WithRenderer("{\"m_Materials\":null}", out var ps);
        var legacy = r.GetComponent<ParticleRenderer>()!;
        Assert.Null(legacy.material);
        Assert.Null(r.SharedMaterial);
        Assert.True(r.Enabled);
        var shader = new Shader("test", "#version 330\nvoid main(){}", "#version 330\nvoid main(){}", Array.Empty<string>());
        var m = new Material(shader) { Name = "Spark" };
        // The material set on the legacy component is shared with the engine renderer as the same
        // instance, and reading it back makes no copy.
        legacy.sharedMaterial = m;
        Assert.Same(m, r.SharedMaterial);
        Assert.Same(m, legacy.material);
        legacy.Enabled = false;
        Assert.False(r.Enabled);
        var count = ps.ParticleCount;
        T.Step(10);
        Assert.True(ps.ParticleCount > count);   // hidden, still simulating
        legacy.Enabled = true;
        Assert.True(r.Enabled);
    }

    /// <summary>
    /// The share is the loss divided by the mean energy, held to 0..1: 1.5 / 3 = 0.5, 10 / 3 is
    /// capped at 1 and -1 gives 0. With zero energies a loss of 0.01 takes the whole lifetime.
    /// Energies of 4 and 0 average 2, so a loss of 1 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3f, 3f, 0.5f)]
    [InlineData(10f, 3f, 3f, 1f)]
    [InlineData(-1f, 3f, 3f, 0f)]
    [InlineData(0.01f, 0f, 0f, 1f)]
    [InlineData(1f, 4f, 0f, 0.5f)]     // the mean of the energies as stored, even with min above max
    public void Energy_loss_becomes_a_share_of_the_start_lifetime(float loss, float minEnergy, float maxEnergy, float share)
    {
        string F(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var o = Effect("fx", default,
            (E, "{\"m_MinEnergy\":" + F(minEnergy) + ",\"m_MaxEnergy\":" + F(maxEnergy) + "}"),
            (C, "{\"m_CollisionEnergyLoss\":" + F(loss) + ",\"m_BounceFactor\":0.3,\"m_CollidesWith\":5,\"m_MinKillVelocity\":0.2,\"m_SendCollisionMessage\":true}"));
        T.Step();
        var c = o.GetComponent<EllipsoidParticleEmitter>()!.System.Collision;
        Assert.True(c.Enabled);
        Assert.Equal(CollisionType.World, c.Type);
        Assert.Equal(share, c.LifetimeLoss.Constant, 4);
        Assert.Equal(0.3f, c.Bounce.Constant, 4);
        Assert.Equal(0f, c.Dampen.Constant);
        Assert.Equal(5, c.CollidesWith);
        Assert.Equal(0.2f, c.MinKillSpeed, 4);
        Assert.True(c.SendCollisionMessages);
        Assert.Equal(CollisionQuality.Medium, c.Quality);
        // The collider also passes later writes on at once; c is the module fetched before the
        // write.
        o.GetComponent<WorldParticleCollider>()!.bounceFactor = 0.9f;
        Assert.Equal(0.9f, c.Bounce.Constant, 4);
    }

    sealed class FloatNear : IEqualityComparer<float>
    {
        /// <summary>
        /// Key times such as 1/7 may come back slightly rounded, so a difference below 0.0001
        /// counts as equal.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that compare equal must share a hash code, and with a tolerance a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
