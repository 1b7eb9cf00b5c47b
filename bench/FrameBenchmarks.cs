// One engine frame on a headless engine with a manual clock: with no scene content, with and without
// phase timing in its frame loop, and of a scene shaped like a level in play (sprites, legacy emitters,
// a particle system). Each must allocate nothing per frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Graphics;
using Engine.Objects;
using Engine.Particles;
using Engine.Testing;

namespace Bench;

[MemoryDiagnoser]
public class FrameBenchmarks
{
    TestEngine? m_engine;

    [Params(false, true)]
    public bool PhaseTiming { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        VeyPortPhases.Reset();
        m_engine = TestEngine.Create();
        if (PhaseTiming)
        {
            VeyPortPhases.Install();
            if (!VeyPortPhases.s_On)
                throw new InvalidOperationException("phase timing did not install");
        }
        m_engine.Step(10);
    }

    /// <summary>One frame: the clock moves one frame length, then the engine runs its loop once.</summary>
    [Benchmark]
    public void Frame() => m_engine!.Step();

    [GlobalCleanup]
    public void CleanUp()
    {
        // The phase sums must have moved, or the timed frames measured nothing.
        if (PhaseTiming && VeyPortPhases.Text().Length == 0)
            throw new InvalidOperationException("phase timing recorded no frame");
        VeyPortPhases.Reset();
        m_engine?.Dispose();
    }
}

/// <summary>
/// One frame of a scene shaped like a level in play, with nothing moving in its drawing order: a
/// camera, 46 sprites over twelve sorting orders (a sky, hills, trees, the ground's pieces, the hero),
/// two firefly-like legacy emitters with their animators (a colour cycle and drag) and an engine
/// particle system emitting by rate with colour, size, force and spin over lifetime. The frame is the
/// behaviours, the particles' step and the scene's draw list; it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    TestEngine? m_engine;

    [GlobalSetup]
    public void SetUp()
    {
        m_engine = TestEngine.Create();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(4, 2, -10);
        var tex = new Texture2D(16, 16);
        for (var i = 0; i < 46; i++)
        {
            var o = new SceneObject("sprite" + i);
            o.Transform.Position = new Vector3(i * 2.5f - 20f, (i % 5) - 2f, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Of(tex);
            r.SortingOrder = i % 12 - 4;
        }
        for (var i = 0; i < 2; i++)
        {
            var o = new SceneObject("fireflies" + i);
            o.Transform.Position = new Vector3(i * 20f, 3, 0);
            var e = o.AddComponent<EllipsoidParticleEmitter>();
            e.minEnergy = 4f;
            e.maxEnergy = 7f;
            e.minEmission = 5f;
            e.maxEmission = 8f;
            e.minSize = 0.28f;
            e.maxSize = 0.42f;
            e.rndVelocity = new Vector3(0.5f, 0.35f, 0);
            o.AddComponent<ParticleAnimator>().damping = 0.7f;
            o.AddComponent<ParticleRenderer>();
        }
        var mist = new SceneObject("mist").AddComponent<ParticleSystem>();
        mist.Main.StartLifetime = new MinMaxCurve(3f, 5f);
        mist.Emission.RateOverTime = 9f;
        mist.ColorOverLifetime.Enabled = true;
        mist.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.White, 0), new GradientColorKey(new Color(0.8f, 0.9f, 1f), 1)],
            [new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 0.3f), new GradientAlphaKey(0, 1)]);
        mist.SizeOverLifetime.Enabled = true;
        mist.SizeOverLifetime.Size = new MinMaxCurve(1f, ParticleCurve.Linear(0.6f, 1.4f));
        mist.ForceOverLifetime.Enabled = true;
        mist.ForceOverLifetime.Space = ModuleSpace.World;
        mist.ForceOverLifetime.X = new MinMaxCurve(-0.1f, 0.15f);
        mist.RotationOverLifetime.Enabled = true;
        mist.RotationOverLifetime.Z = new MinMaxCurve(-20f, 20f);
        mist.SceneObject.AddComponent<ParticleSystemRenderer>();
        // Ten seconds in: the emitters have filled up to their steady counts.
        m_engine.Step(600);
    }

    /// <summary>One frame of the scene.</summary>
    [Benchmark]
    public void Frame() => m_engine!.Step();

    [GlobalCleanup]
    public void CleanUp()
    {
        if (ParticleSimulation.Systems.Sum(s => s.ParticleCount) < 50)
            throw new InvalidOperationException("the scene's particles did not fill up");
        m_engine?.Dispose();
    }
}
