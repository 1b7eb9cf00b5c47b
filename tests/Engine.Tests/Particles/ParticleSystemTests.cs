/*
 * Tests particle systems end to end: emission, bursts, play control, lifetime modules, collision,
 * drawing, storage and allocation. Nearly all of them build a system with NewSystem, set its
 * modules, step a test engine with a chosen frame length and read the particles back through
 * GetParticles or ParticleCount. The engine's first frame has zero length, so n steps cover n - 1
 * frames of game time, and the expected numbers depend on that. Tests that need exact values
 * switch Emission off and create particles by hand with Emit.
 */
using System.Numerics;
using Engine.Content;
using Engine.Graphics;
using Engine.Numerics;
using Engine.Objects;
using Engine.Particles;
using Engine.Physics;
using Engine.Testing;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The object is placed before the component is added, so the system starts out at its final
    /// position. It is already playing when returned, without a step.
    /// </summary>
    static ParticleSystem NewSystem(string name = "fx", Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<ParticleSystem>();
    }

    [Fact]
    public void A_new_system_brings_its_renderer_plays_on_start_and_emits_at_its_rate()
    {
        using var t = TestEngine.Create(frameSeconds: 0.1);
        // A fixed seed makes the random draws, and so the count, the same in each run.
        Rng.Seed(1);
        var ps = NewSystem();
        ps.Main.StartLifetime = 100f;
        ps.Emission.RateOverTime = 20f;
        Assert.NotNull(ps.Renderer);
        Assert.True(ps.IsPlaying);
        t.Step(11);   // one second of game time (the first frame has no length)
        // Ten frames of 0.1 s at 20 a second give 20 particles. One either way is allowed for
        // rounding in the summed time, and the 100 s lifetime means none die meanwhile.
        Assert.InRange(ps.ParticleCount, 19, 21);
    }

    [Fact]
    public void Bursts_of_every_count_form_fire_at_their_time_and_a_non_looping_cycle_ends()
    {
        using var t = TestEngine.Create(frameSeconds: 0.1);
        Rng.Seed(2);
        var ps = NewSystem();
        ps.Main.Loop = false;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = 100f;
        ps.Emission.RateOverTime = 0f;
        // The four forms of count: the constant 5; a random value from 2 to 4; a curve flat at 1
        // times 3, so 3; and a value between two curves both flat at 2, so 2.
        ps.Emission.Bursts = new[]
        {
            new Burst(0f, 5f),
            new Burst(0.5f, new MinMaxCurve(2f, 4f)),
            new Burst(0.5f, new MinMaxCurve(3f, ParticleCurve.Linear(1f, 1f))),
            new Burst(0.5f, new MinMaxCurve(1f, ParticleCurve.Linear(2f, 2f), ParticleCurve.Linear(2f, 2f))),
        };
        t.Step(2);    // the first frame has no length
        // Only 0.1 s has passed, so the burst at time 0 has fired and those at 0.5 s have not.
        Assert.Equal(5, ps.ParticleCount);
        t.Step(5);
        // Now at 0.6 s, all three later bursts have fired once: 12 to 14 in total, the spread
        // coming from the random burst alone.
        Assert.InRange(ps.ParticleCount, 5 + 2 + 3 + 2, 5 + 4 + 3 + 2);
        t.Step(10);
        // At 1.6 s the single cycle of 1 s is over, so emission has ended. IsPlaying stays true as
        // long as particles remain.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);   // its particles still live
    }

    [Fact]
    public void Stop_clear_play_emit_and_the_particle_copy_round_trip()
    {
        using var t = TestEngine.Create(frameSeconds: 0.1);
        var ps = NewSystem();
        // With emission and shape off, the particles come only from Emit and start exactly where
        // the parameters say.
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ps.Main.SimulationSpace = SimulationSpace.World;
        var e = new EmitParameters { Position = new Vector3(1, 2, 0), Velocity = new Vector3(0, 1, 0), StartLifetime = 3f, StartSize = 0.5f, StartColor = new Color32(10, 20, 30, 40), ApplyShapeToPosition = false };
        ps.Emit(e, 3);
        Assert.Equal(3, ps.ParticleCount);
        // The array is larger than the number of particles; GetParticles returns how many entries
        // it filled.
        var records = new ParticleRecord[8];
        Assert.Equal(3, ps.GetParticles(records));
        Assert.Equal(new Vector3(1, 2, 0), records[0].Position);
        Assert.Equal(new Color32(10, 20, 30, 40), records[0].StartColor);
        records[0].Position = new Vector3(9, 9, 0);
        // Writes back only the first two records, so the third particle is gone and the first one
        // has its edited position.
        ps.SetParticles(records, 2);
        Assert.Equal(2, ps.ParticleCount);
        ps.GetParticles(records);
        Assert.Equal(new Vector3(9, 9, 0), records[0].Position);

        // StopEmitting leaves the live particles alone, so the system is not emitting but still
        // holds two. Only after clearing them does it count as stopped.
        ps.Stop(true, ParticleStopMode.StopEmitting);
        Assert.False(ps.IsEmitting);
        Assert.Equal(2, ps.ParticleCount);
        ps.Stop(true, ParticleStopMode.StopEmittingAndClear);
        Assert.True(ps.IsStopped);
        ps.Play();
        Assert.True(ps.IsEmitting);
        ps.Emit(4);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_systems_unless_told_not_to()
    {
        using var t = TestEngine.Create();
        var parent = NewSystem("parent");
        var child = NewSystem("child");
        child.Transform.SetParent(parent.Transform);
        // New systems are already playing, so both are stopped first; otherwise the child's state
        // would not show whether Play had reached it.
        parent.Stop(true, ParticleStopMode.StopEmittingAndClear);
        Assert.False(child.IsPlaying);
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
        // No frame is stepped between these calls, so the child's own emission adds nothing and
        // the counts are exact.
        child.Emit(3);
        parent.Clear(withChildren: false);
        Assert.Equal(3, child.ParticleCount);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
    }

    /// <summary>
    /// One particle is followed for 1 s of its 2 s life with every module set to values that are
    /// easy to compute at the halfway point.
    /// </summary>
    [Fact]
    public void Lifetime_modules_act_on_the_particles()
    {
        using var t = TestEngine.Create(frameSeconds: 0.1);
        var ps = NewSystem();
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            new[] { new GradientColorKey(Color.White, 0), new GradientColorKey(Color.Red, 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, ParticleCurve.Linear(1f, 3f));
        ps.ForceOverLifetime.Enabled = true;
        ps.ForceOverLifetime.Space = ModuleSpace.World;
        ps.ForceOverLifetime.Y = -10f;
        ps.RotationOverLifetime.Enabled = true;
        ps.RotationOverLifetime.Z = 90f;
        ps.Emit(new EmitParameters { Position = Vector3.Zero, Velocity = Vector3.Zero, StartLifetime = 2f, StartSize = 1f, StartColor = new Color32(255, 255, 255, 255) }, 1);
        t.Step(11);   // half its life (the first frame has no length)
        var p = new ParticleRecord[1];
        ps.GetParticles(p);
        // Halfway, the size curve from 1 to 3 gives 2. Green falls from 255 to 0 and alpha from 1
        // to 0, so both are near 127. A force of -10 for 1 s gives velocity -10, and 90 degrees a
        // second gives 90.
        Assert.InRange(p[0].RemainingLifetime, 0.99f, 1.01f);
        Assert.InRange(p[0].CurrentSize, 1.95f, 2.05f);
        Assert.InRange(p[0].CurrentColor.G, 120, 135);
        Assert.InRange(p[0].CurrentColor.A, 120, 135);
        Assert.InRange(p[0].Velocity.Y, -10.01f, -9.99f);
        // The exact fall is 5 units. Stepping in tenths gives 4.5 or 5.5 depending on whether
        // velocity or position is updated first, and the bound admits either.
        Assert.True(p[0].Position.Y < -4f);
        Assert.InRange(p[0].Rotation, 89f, 91f);
    }

    [Fact]
    public void A_gradient_or_curve_changed_in_place_takes_effect_at_the_next_step()
    {
        using var t = TestEngine.Create(frameSeconds: 0.1);
        var ps = NewSystem();
        ps.Emission.Enabled = false;
        ps.ColorOverLifetime.Enabled = true;
        // The gradient and the curve are both flat, so the expected colour and size do not depend
        // on the particle's age.
        var g = new Gradient(new[] { new GradientColorKey(Color.White, 0) }, new[] { new GradientAlphaKey(1, 0) });
        ps.ColorOverLifetime.Color = g;
        var curve = ParticleCurve.Linear(1f, 1f);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, curve);
        ps.Emit(new EmitParameters { StartLifetime = 10f, StartSize = 1f, StartColor = new Color32(255, 255, 255, 255) }, 1);
        // The system runs with the old values first. Anything it derives from them has then been
        // built and must be renewed after the change.
        t.Step(3);
        var p = new ParticleRecord[1];
        ps.GetParticles(p);
        Assert.Equal(new Color32(255, 255, 255, 255), p[0].CurrentColor);
        // The same gradient and curve objects are edited without being assigned again, so the
        // system has to notice the change inside them.
        g.SetKeys(new[] { new GradientColorKey(Color.Red, 0) }, new[] { new GradientAlphaKey(1, 0) });
        curve.Keys = new[] { new Vector2(0, 2), new Vector2(1, 2) };
        t.Step();
        ps.GetParticles(p);
        Assert.Equal(new Color32(255, 0, 0, 255), p[0].CurrentColor);
        Assert.Equal(2f, p[0].CurrentSize, 3);
    }

    [Theory]
    [InlineData(false, false, 0.5f)]      // plain drag: speed falls to e^-drag a second
    [InlineData(true, false, 0.25f)]      // times the size squared (size 0.5)
    public void Drag_slows_the_particles_as_its_switches_say(bool bySize, bool byVelocity, float sizeFactor)
    {
        using var t = TestEngine.Create(frameSeconds: 0.01);
        var ps = NewSystem();
        ps.Emission.Enabled = false;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.LimitVelocity.Enabled = true;
        // Drag is ln 2, about 0.693, and e^-0.693 is 0.5, so plain drag halves the speed each
        // second.
        ps.LimitVelocity.Drag = -MathF.Log(0.5f);
        ps.LimitVelocity.MultiplyDragByParticleSize = bySize;
        ps.LimitVelocity.MultiplyDragByParticleVelocity = byVelocity;
        ps.Emit(new EmitParameters { Velocity = new Vector3(4, 0, 0), StartLifetime = 10f, StartSize = 0.5f }, 1);
        t.Step(100);
        var p = new ParticleRecord[1];
        ps.GetParticles(p);
        // Plain drag takes 4 to 2. With size 0.5 squared the drag is a quarter, giving 4 *
        // 0.5^0.25, about 3.36. The hundred steps cover only 0.99 s and drag is applied in steps,
        // hence the margin of 3 percent.
        var expected = 4f * MathF.Pow(0.5f, bySize ? sizeFactor : 1f);
        Assert.InRange(p[0].Velocity.X, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void Particles_bounce_off_box_colliders_lose_lifetime_and_tell_the_object_hit()
    {
        using var t = TestEngine.Create(frameSeconds: 0.02);
        var ground = new SceneObject("ground");
        // The box is 1 high and centred at y -1, so its top is at -0.5. Falling at 10 a second,
        // the particle moves 0.2 a frame and reaches it in the third frame that has length.
        ground.Transform.Position = new Vector3(0, -1, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 1, 10);
        var counter = ground.AddComponent<HitCounter>();
        var ps = NewSystem();
        ps.Emission.Enabled = false;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Collision.Enabled = true;
        ps.Collision.Type = CollisionType.World;
        ps.Collision.Bounce = 0.5f;
        ps.Collision.LifetimeLoss = 0.1f;
        ps.Collision.SendCollisionMessages = true;
        ps.Emit(new EmitParameters { Position = Vector3.Zero, Velocity = new Vector3(0, -10, 0), StartLifetime = 10f, StartSize = 0.1f, ApplyShapeToPosition = false }, 1);
        t.Step(10);
        var p = new ParticleRecord[1];
        Assert.Equal(1, ps.GetParticles(p));
        Assert.True(p[0].Position.Y > -0.5f, "the particle passed through the ground: " + p[0].Position);
        // Age alone takes 0.18 s in nine frames. The loss of 0.1 is a share of the 10 s lifetime,
        // about 1 s a hit, so one hit leaves about 8.82, under the limit of 8.9.
        Assert.True(p[0].RemainingLifetime < 10f - 0.2f - 0.9f);
        Assert.True(counter.Hits >= 1);
    }

    /// <summary>
    /// The kill speed of 100 is far above what the particle can reach, so any hit kills it. The
    /// number alive therefore tells whether a collision happened: 1 with no layer in the mask, 0
    /// with all bits set, which includes layer 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]       // a layer mask without the ground's layer: it falls through
    [InlineData(-1, 0)]      // kill speed above the bounce speed: it dies at the hit
    public void Collision_layers_and_kill_speed(int mask, int expectedAlive)
    {
        using var t = TestEngine.Create(frameSeconds: 0.02);
        var ground = new SceneObject("ground") { Layer = 3 };
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ps = NewSystem();
        ps.Emission.Enabled = false;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Collision.Enabled = true;
        ps.Collision.Type = CollisionType.World;
        ps.Collision.CollidesWith = mask;
        ps.Collision.MinKillSpeed = 100f;
        ps.Emit(new EmitParameters { Position = Vector3.Zero, Velocity = new Vector3(0, -10, 0), StartLifetime = 10f, StartSize = 0.1f }, 1);
        t.Step(10);
        Assert.Equal(expectedAlive, ps.ParticleCount);
    }

    /// <summary>
    /// FrameAt is a plain calculation on the module, so no engine is needed.
    /// </summary>
    [Fact]
    public void Texture_sheet_frames_follow_the_curve_and_cycles()
    {
        var sheet = new TextureSheetAnimationModule { Enabled = true, NumTilesX = 2, NumTilesY = 2, CycleCount = 2 };
        Assert.Equal(0, sheet.FrameAt(0f, 0, 0));
        // Two cycles over four tiles: at 0.25 the phase is 0.25 * 2 = 0.5, and 0.5 * 4 is frame 2.
        // At 0.5 the phase reaches 1 and wraps to frame 0.
        Assert.Equal(2, sheet.FrameAt(0.25f, 0, 0));
        Assert.Equal(0, sheet.FrameAt(0.5f, 0, 0));
        sheet.FrameOverTime = 0f;
        sheet.StartFrame = new MinMaxCurve(0f, 3f);
        // With the curve held at 0 only the start frame counts. The second argument picks within
        // its range of 0 to 3, and 1 picks the top.
        Assert.Equal(3, sheet.FrameAt(0.7f, 1f, 0));
    }

    [Fact]
    public void The_renderer_draws_one_batch_per_system_and_knows_its_visibility()
    {
        using var t = TestEngine.Create();
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        var near = NewSystem("near");
        // Far outside the camera's view, so its 50 particles should be neither drawn nor counted
        // in a batch.
        var far = NewSystem("far", new Vector3(500, 0, 0));
        foreach (var ps in new[] { near, far })
        {
            ps.Emission.Enabled = false;
            ps.Main.SimulationSpace = SimulationSpace.World;
            ps.Emit(50);
        }
        var other = NewSystem("other", new Vector3(1, 0, 0));
        other.Emission.Enabled = false;
        other.Emit(20);
        t.Step(2);
        var list = t.Backend.LastFrame!;
        // One batch each for near and other, with 50 + 20 quads.
        Assert.Equal(2, list.BatchCount);
        Assert.Equal(70, list.QuadCount);
        Assert.True(near.Renderer!.IsVisible);
        Assert.False(far.Renderer!.IsVisible);
        // Switching the renderer off affects drawing only; the system keeps its particles.
        near.Renderer.Enabled = false;
        t.Step();
        Assert.False(near.Renderer.IsVisible);
        Assert.Equal(50, near.ParticleCount);
    }

    [Fact]
    public void A_system_whose_off_modules_were_never_made_moves_and_draws_its_particles_as_one_with_them_made()
    {
        using var t = TestEngine.Create();
        new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 5f;
        // Builds two systems with equal settings. Ranges for lifetime and speed make each particle
        // consume random numbers, so a module that drew extra ones would shift all that follow.
        ParticleSystem Make(string name, bool askForEveryModule)
        {
            var ps = NewSystem(name);
            ps.Main.StartLifetime = new MinMaxCurve(1f, 2f);
            ps.Main.StartSpeed = new MinMaxCurve(0.5f, 2f);
            ps.Emission.RateOverTime = 30f;
            if (askForEveryModule)
            {
                // Asked for (so made), each left as it was.
                GC.KeepAlive(ps.ColorOverLifetime);
                GC.KeepAlive(ps.SizeOverLifetime);
                GC.KeepAlive(ps.ForceOverLifetime);
                GC.KeepAlive(ps.LimitVelocity);
                GC.KeepAlive(ps.RotationOverLifetime);
                GC.KeepAlive(ps.Collision);
                GC.KeepAlive(ps.TextureSheetAnimation);
            }
            return ps;
        }
        var unmade = Make("unmade", false);
        var made = Make("made", true);
        // The chain yields the first field that is not null, so a null result means none of these
        // modules exists.
        Assert.Null(unmade.m_color ?? unmade.m_size ?? unmade.m_force ?? unmade.m_limit ?? unmade.m_rotation ?? (object?)unmade.m_collision ?? unmade.m_sheet);
        Assert.NotNull(made.m_sheet);

        // The same random draws for each: one system steps and draws, then the other from the same seed.
        (ParticleRecord[] Particles, DrawCommand[] Quads) Run(ParticleSystem ps, ParticleSystem other)
        {
            // The other system is disabled so that it neither takes numbers from the shared
            // generator nor adds quads to the frame.
            other.Enabled = false;
            ps.Enabled = true;
            ps.Stop(true, ParticleStopMode.StopEmittingAndClear);
            // Seeded after clearing and just before Play, so both runs start empty and from the
            // same point in the random sequence.
            Rng.Seed(11);
            ps.Play();
            t.Step(90);
            var records = new ParticleRecord[ps.ParticleCount];
            ps.GetParticles(records);
            return (records, t.Backend.LastFrame!.Commands.ToArray());
        }
        t.Step(); // the engine's first frame has no length
        // Without the step before it, this run would have one frame of time less than the second.
        var a = Run(unmade, made);
        var b = Run(made, unmade);
        // Guards the comparisons below, which two empty runs would also pass.
        Assert.True(a.Particles.Length > 20);
        Assert.Equal(a.Particles, b.Particles);
        Assert.Equal(a.Quads, b.Quads);

        // Switching off never makes a module, and switches off one that was on.
        unmade.DisableModules(ParticleModules.ColorOverLifetime | ParticleModules.Collision | ParticleModules.TextureSheetAnimation);
        Assert.Null(unmade.m_color ?? (object?)unmade.m_collision ?? unmade.m_sheet);
        made.ColorOverLifetime.Enabled = true;
        made.Collision.Enabled = true;
        made.SizeOverLifetime.Enabled = true;
        // SizeOverLifetime is on but not among the flags, so it must stay on.
        made.DisableModules(ParticleModules.ColorOverLifetime | ParticleModules.Collision);
        Assert.False(made.ColorOverLifetime.Enabled || made.Collision.Enabled);
        Assert.True(made.SizeOverLifetime.Enabled);
    }

    [Fact]
    public void Modules_are_stored_with_the_system_in_content()
    {
        using var t = TestEngine.Create();
        var ps = NewSystem();
        ps.Emission.RateOverTime = 7f;
        ps.Emission.Bursts = new[] { new Burst(0.25f, new MinMaxCurve(1f, 3f)) };
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(new[] { new GradientColorKey(Color.Red, 0) }, new[] { new GradientAlphaKey(0.5f, 0) });
        ps.Main.SimulationSpace = SimulationSpace.World;
        var json = ContentSerializer.ToJson(ps);
        var copy = new SceneObject("copy").AddComponent<ParticleSystem>();
        // FromJson fills an existing component, here a fresh one on another object, so the values
        // checked below can only come from the JSON or the defaults.
        Assert.Empty(ContentSerializer.FromJson(copy, json));
        Assert.Equal(7f, copy.Emission.RateOverTime.Constant);
        Assert.Equal(CurveMode.TwoConstants, copy.Emission.GetBurst(0).Count.Mode);
        Assert.Equal(3f, copy.Emission.GetBurst(0).Count.ConstantMax);
        Assert.Equal(1, copy.Emission.GetBurst(0).CycleCount);
        Assert.True(copy.ColorOverLifetime.Enabled);
        // A single alpha key holds for the whole gradient, so any time gives 0.5.
        Assert.Equal(0.5f, copy.ColorOverLifetime.Color.Evaluate(0.3f, 0).A);
        Assert.Equal(SimulationSpace.World, copy.Main.SimulationSpace);
        // A curve read from content without its multiplier keeps the multiplier 1.
        var partial = new SceneObject("partial").AddComponent<ParticleSystem>();
        ContentSerializer.FromJson(partial, "{\"SizeOverLifetime\":{\"Enabled\":true,\"Size\":{\"Mode\":\"Curve\",\"Curve\":{\"Keys\":[[0,1],[1,3]]}}}}");
        // Halfway between the keys 1 and 3 the curve is 2, times the multiplier 1. Had the missing
        // multiplier been read as 0, the result would be 0.
        Assert.Equal(2f, partial.SizeOverLifetime.Size.Evaluate(0.5f, 0), 3);
    }

    [Fact]
    public void Gradients_hold_at_most_eight_keys()
    {
        // Nine keys, one over the limit, with times i / 8 from 0 to 1, so the count is the only
        // thing to object to.
        var keys = Enumerable.Range(0, 9).Select(i => new GradientColorKey(Color.White, i / 8f)).ToArray();
        Assert.Throws<ArgumentException>(() => new Gradient(keys, new[] { new GradientAlphaKey(1, 0) }));
    }

    /// <summary>
    /// Colour, size, drag, a random force and sorting are all switched on so that their per-frame
    /// work is covered by the check.
    /// </summary>
    [Fact]
    public void A_steady_scene_of_systems_steps_and_draws_without_allocating()
    {
        using var t = TestEngine.Create();
        new SceneObject("cam").AddComponent<Camera>();
        for (var i = 0; i < 4; i++)
        {
            var ps = NewSystem("fx" + i, new Vector3(i, 0, 0));
            ps.Main.StartLifetime = 1f;
            ps.Emission.RateOverTime = 200f;
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = new Gradient();
            ps.SizeOverLifetime.Enabled = true;
            ps.LimitVelocity.Enabled = true;
            ps.LimitVelocity.Drag = 0.5f;
            ps.ForceOverLifetime.Enabled = true;
            ps.ForceOverLifetime.X = new MinMaxCurve(-1f, 1f);
            ps.GetComponent<ParticleSystemRenderer>()!.SortMode = ParticleSortMode.OldestInFront;
        }
        // A warm-up: particle counts and buffers grow at first, and growing allocates, so
        // measuring starts only after these frames.
        t.Step(120);
        Assert.Equal(0, t.SteadyAllocation(30));
    }

    /// <summary>
    /// Sits on the object that is hit, not on the particle system, and is reached through the
    /// interface when the system sends collision messages.
    /// </summary>
    sealed class HitCounter : Behaviour, IParticleHitReceiver
    {
        public int Hits;
        public void OnParticleHit(ParticleSystem system) => Hits++;
    }
}
