// The particle system's per-frame costs: the simulation step of 20 systems of 2,000 live particles with
// the modules the legacy animator switches on (a colour cycle of five keys, growth, a random force and
// drag), drawing them (one batch, so one draw call, a system), and the legacy emitter's particles read
// and written back. Step and draw must allocate nothing; the read and write allocate only the array the
// read returns, never the shared buffer.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using Engine.Objects;
using Engine.Particles;
using Engine.Testing;

namespace Bench;

[MemoryDiagnoser]
public class ParticleBenchmarks
{
    public const int Systems = 20;
    public const int PerSystem = 2000;

    TestEngine? m_engine;
    readonly DrawList m_list = new();
    EllipsoidParticleEmitter? m_emitter;
    int m_bufferLength;

    [GlobalSetup]
    public void SetUp()
    {
        m_engine = TestEngine.Create();
        new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 10f;
        var keys = new Color32[] { new(255, 240, 120, 0), new(230, 255, 120, 255), new(255, 250, 170, 110), new(210, 255, 110, 255), new(255, 240, 120, 0) };
        for (var s = 0; s < Systems; s++)
        {
            var o = new SceneObject("fx" + s);
            o.Transform.Position = new Vector3(s - Systems / 2, 0, 0);
            var ps = o.AddComponent<ParticleSystem>();
            ps.Emission.Enabled = false;
            ps.Main.MaxParticles = PerSystem;
            ps.Main.SimulationSpace = SimulationSpace.World;
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = new Gradient(
                keys.Select((k, i) => new GradientColorKey(k, i / 4f)).ToArray(),
                keys.Select((k, i) => new GradientAlphaKey(k.A / 255f, i / 4f)).ToArray());
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.Size = new MinMaxCurve(1f, ParticleCurve.Linear(1f, 2.5f));
            ps.ForceOverLifetime.Enabled = true;
            ps.ForceOverLifetime.Space = ModuleSpace.World;
            ps.ForceOverLifetime.X = new MinMaxCurve(-1f, 1f);
            ps.ForceOverLifetime.Y = new MinMaxCurve(-9.81f, -9.81f);
            ps.ForceOverLifetime.Z = new MinMaxCurve(0f, 0f);
            ps.ForceOverLifetime.Randomized = true;
            ps.LimitVelocity.Enabled = true;
            ps.LimitVelocity.Drag = 0.69f;
            ps.LimitVelocity.MultiplyDragByParticleSize = false;
            ps.LimitVelocity.MultiplyDragByParticleVelocity = false;
            // Lives long enough that none dies while measured: the count stays 2,000.
            ps.Emit(new EmitParameters { StartLifetime = 1e9f, StartSize = 0.1f, Velocity = new Vector3(0, 1, 0) }, PerSystem);
        }
        m_engine.Step(3);

        var legacy = new SceneObject("legacy");
        m_emitter = legacy.AddComponent<EllipsoidParticleEmitter>();
        m_emitter.emit = false;
        m_emitter.Emit(PerSystem);
        // Frozen (as the legacy animator's stop switch does), so the step measures the 20 systems only.
        m_emitter.System.Main.SimulationSpeed = 0f;
        m_emitter.particles = m_emitter.particles;
        m_bufferLength = ParticleEmitter.BufferLength;
        CheckCounts();
        SceneRenderer.Render(m_list, 2400, 1080);
        // One batch a system, the legacy emitter's too.
        if (m_list.BatchCount != Systems + 1)
            throw new InvalidOperationException(m_list.BatchCount + " batches for " + (Systems + 1) + " systems");
    }

    /// <summary>One simulation step of every system (40,000 particles).</summary>
    [Benchmark]
    public void Step() => ParticleSimulation.Step(1f / 60f);

    /// <summary>The scene's draw list for one frame: the 20 systems' batches.</summary>
    [Benchmark]
    public int Draw()
    {
        SceneRenderer.Render(m_list, 2400, 1080);
        return m_list.BatchCount;
    }

    /// <summary>The legacy emitter's 2,000 particles read out and written back.</summary>
    [Benchmark]
    public void ReadWriteParticles() => m_emitter!.particles = m_emitter.particles;

    [GlobalCleanup]
    public void CleanUp()
    {
        CheckCounts();
        if (ParticleEmitter.BufferLength != m_bufferLength)
            throw new InvalidOperationException("the shared buffer was replaced while measured");
        m_engine?.Dispose();
    }

    // What is measured must be what it claims: every system full.
    void CheckCounts()
    {
        foreach (var ps in EngineObject.FindAll<ParticleSystem>())
            if (ps.GetComponent<ParticleEmitter>() is null && ps.ParticleCount != PerSystem)
                throw new InvalidOperationException(ps.Name + " holds " + ps.ParticleCount + " particles");
        if (m_emitter!.particleCount != PerSystem)
            throw new InvalidOperationException("the legacy emitter holds " + m_emitter.particleCount);
    }
}
