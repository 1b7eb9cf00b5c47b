/*
 * Checks how an EllipsoidParticleEmitter fills its store of particles: as a stream, as one-shot
 * bursts and through direct calls to Emit. A test builds its emitter through the fixture from
 * serialized JSON fields, moves time on with T.Step in frames of 0.01 s, then reads particleCount,
 * particles or the underlying System. ParticleEmitter.Density is static, so a test that needs its
 * own value sets it before building the emitter.
 */
using System.Numerics;
using Engine.Particles;

namespace VeyPortRuntime.Tests.LegacyParticles;

public sealed class EmitterTests : LegacyFixture
{
    [Theory]
    [InlineData(1f, 50f)]
    [InlineData(0.35f, 17.5f)]
    public void A_default_stream_emitter_makes_its_rate_times_the_density(float density, float perSecond)
    {
        // With the default emission of 50 a second, a density of 0.35 gives 17.5 a second, so 35
        // particles after two seconds. The range of one either way allows for the fraction still
        // owed.
        ParticleEmitter.Density = density;
        var e = Emitter();
        T.Step(200);   // two seconds: nothing has died yet (energy 3)
        Assert.InRange(e.particleCount, perSecond * 2 - 1, perSecond * 2 + 1);
        var p = e.particles[0];
        Assert.Equal(3f, p.startEnergy);
        Assert.Equal(0.1f, p.size, 5);
        Assert.Equal(SimulationSpace.World, e.System.Main.SimulationSpace);
        Assert.Equal(2000, e.System.Main.MaxParticles);
        Assert.False(e.System.Emission.Enabled);
        Assert.False(e.System.Shape.Enabled);
    }

    [Fact]
    public void The_stream_accumulator_carries_fractions_between_frames()
    {
        // 50 a second over a frame of 0.01 s is half a particle, so a whole one comes due on every
        // second frame.
        var e = Emitter();
        e.ClearParticles();
        T.Step();
        Assert.Equal(0, e.particleCount);   // 0.5 owed
        T.Step();
        Assert.Equal(1, e.particleCount);   // 1.0: one particle
    }

    [Fact]
    public void One_shot_bursts_on_the_first_emitting_frame_then_after_the_system_is_empty_twice()
    {
        ParticleEmitter.Density = 0.35f;
        // An energy of 0.05 s is five frames, so the burst outlives the four steps before the
        // wait.
        var e = Emitter("""{"m_OneShot":true,"m_MinEmission":1,"m_MaxEmission":1,"m_MinEnergy":0.05,"m_MaxEnergy":0.05}""");
        T.Step();
        Assert.Equal(1, e.particleCount);   // 0.35 rounds to 0, raised to 1
        T.Step(3);
        Assert.Equal(1, e.particleCount);   // no new burst while it lives
        // Let it die: it lives 0.05 s.
        T.StepUntil(() => e.particleCount == 0);
        T.Step();                             // first empty check: no burst
        T.Step();                             // second: a burst
        Assert.Equal(1, e.particleCount);
    }

    [Fact]
    public void Switching_emit_off_and_on_starts_a_new_burst_at_once()
    {
        var e = Emitter("""{"m_OneShot":true,"m_MinEmission":5,"m_MaxEmission":5}""");
        T.Step();
        Assert.Equal(5, e.particleCount);
        // The default energy of 3 s keeps the first five alive, so the second burst adds to them:
        // 5 + 5 = 10.
        e.emit = false;
        T.Step();
        e.emit = true;
        T.Step();
        Assert.Equal(10, e.particleCount);
    }

    [Fact]
    public void A_one_shot_emitter_of_no_emission_never_emits()
    {
        var e = Emitter("""{"m_OneShot":true,"m_MinEmission":0,"m_MaxEmission":0}""");
        T.Step(30);
        Assert.Equal(0, e.particleCount);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void Emit_rounds_the_emission_to_even_and_ignores_the_density(float emission, int expected)
    {
        // A density of 0.35 would turn 2.5 into 0.875 and 3.5 into 1.225, both rounding to 1, so
        // the expected 2 and 4 show it is left out. Equal minimum and maximum take the random
        // choice away.
        ParticleEmitter.Density = 0.35f;
        var e = Emitter("""{"m_Emit":false}""");
        e.minEmission = emission;
        e.maxEmission = emission;
        e.Emit();
        Assert.Equal(expected, e.particleCount);
        e.Emit(0);
        e.Emit(-3);
        Assert.Equal(expected, e.particleCount);
        e.Emit(3);
        Assert.Equal(expected + 3, e.particleCount);
    }

    [Fact]
    public void Particles_read_and_write_through_the_shared_buffer()
    {
        var e = Emitter("""{"m_Emit":false}""");
        Assert.Empty(e.particles);
        e.Emit(300);
        var read = e.particles;
        Assert.Equal(300, read.Length);
        Assert.Equal(512, ParticleEmitter.BufferLength);
        read[0].position = new Vector3(5, 6, 7);
        // Colours are clamped to 0..1 and kept in steps of 1/255: 1.5 becomes 1, -1 becomes 0, and
        // 0.5 x 255 = 127.5 rounds to 128.
        read[0].color = new Engine.Graphics.Color(1.5f, 0.5f, -1f, 1f);
        e.particles = read[..10];
        Assert.Equal(10, e.particleCount);
        var back = e.particles[0];
        Assert.Equal(new Vector3(5, 6, 7), back.position);
        Assert.Equal(new Engine.Graphics.Color(1f, 128 / 255f, 0f, 1f), back.color);
        e.particles = null!;
        Assert.Equal(0, e.particleCount);
        // Three new particles make sure the zero below comes from the empty array and not from the
        // null before it.
        e.Emit(3);
        e.particles = Array.Empty<Particle>();
        Assert.Equal(0, e.particleCount);
    }

    /// <summary>
    /// In world space the share is 0.05, so 100 units a second give the particles 5 along x.
    /// </summary>
    [Theory]
    [InlineData(true, 0.05f)]
    [InlineData(false, 0f)]
    public void A_moving_emitter_gives_its_particles_a_share_of_its_speed_in_world_space_only(bool world, float share)
    {
        var e = Emitter("{\"m_UseWorldSpace\":" + (world ? "true" : "false") + ",\"m_MinEmission\":1000,\"m_MaxEmission\":1000,\"m_Ellipsoid\":[0,0,0]}");
        e.ClearParticles();
        // 1 unit a frame of 0.01 s: 100 units a second along x.
        e.Transform.Position += new Vector3(1, 0, 0);
        T.Step();
        var ps = e.particles;
        Assert.NotEmpty(ps);
        foreach (var p in ps)
            Assert.Equal(100f * share, p.velocity.X, 2);
    }

    [Fact]
    public void Tangent_velocity_along_the_normal_flies_outwards()
    {
        var e = Emitter("""{"m_Emit":false,"m_TangentVelocity":[0,0,1],"m_MinEmitterRange":1}""");
        e.Emit(50);
        foreach (var p in e.particles)
        {
            // The dot product with a unit vector is the part of the velocity that points outwards;
            // 1 is the whole length of the tangent velocity (0, 0, 1).
            var outward = Vector3.Normalize(p.position - e.Transform.Position);
            Assert.Equal(1f, Vector3.Dot(outward, p.velocity), 3);
        }
    }

    [Fact]
    public void A_destroyed_engine_system_is_built_again_when_next_needed()
    {
        var e = Emitter();
        var first = e.System;
        Engine.Objects.EngineObject.DestroyImmediate(first);
        // Reading System again makes the replacement, which must have the engine's own emission
        // switched off like the first.
        Assert.True(first != e.System);
        Assert.False(e.System.Emission.Enabled);
    }

    // A broken or hostile bundle may store an emission of billions: a frame or a call emits at most
    // the system's capacity (2000), where before a frame ran for minutes.
    [Theory]
    [InlineData("""{"m_MinEmission":1e12,"m_MaxEmission":1e12}""", false)]
    [InlineData("""{"m_MinEmission":3e38,"m_MaxEmission":3e38}""", false)]
    [InlineData("""{"m_OneShot":true,"m_MinEmission":1e12,"m_MaxEmission":1e12}""", false)]
    [InlineData("""{"m_Emit":false,"m_MinEmission":1e12,"m_MaxEmission":1e12}""", true)]
    public void A_huge_emission_fills_the_store_without_holding_the_frame(string json, bool byCall)
    {
        // 1e12 a second is still 1e10 for one frame of 0.01 s, more than an int can hold.
        var e = Emitter(json);
        e.ClearParticles();
        if (byCall)
        {
            e.Emit(int.MaxValue);
            Assert.Equal(2000, e.particleCount);
            e.ClearParticles();
            e.Emit();
        }
        else
            T.Step();
        Assert.Equal(2000, e.particleCount);
        T.Step(2);
        Assert.Equal(2000, e.particleCount);
    }
}
