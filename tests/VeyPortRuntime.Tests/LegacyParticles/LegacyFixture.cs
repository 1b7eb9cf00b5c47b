using System.Numerics;
using Engine.Content;
using Engine.Numerics;
using Engine.Objects;
using Engine.Particles;
using Engine.Testing;

namespace VeyPortRuntime.Tests.LegacyParticles;

/// <summary>A headless engine with the legacy particle statics reset, and content-style setup of legacy components.</summary>
public abstract class LegacyFixture : IDisposable
{
    protected readonly TestEngine T;

    protected LegacyFixture(double frameSeconds = 0.01)
    {
        VeyPortParticles.Reset();
        VeyPortOnScreen.Reset();
        WorldParticleCollider.Quality = CollisionQuality.Medium;
        T = TestEngine.Create(frameSeconds: frameSeconds);
        Rng.Seed(7);
        // The first frame has no length: step it here so tests count whole frames.
        T.Step();
    }

    public void Dispose()
    {
        T.Dispose();
        VeyPortParticles.Reset();
        VeyPortOnScreen.Reset();
    }

    /// <summary>
    /// An effect object as converted content makes it: the components are added while the object is
    /// switched off, their stored settings filled from JSON, then the object comes up.
    /// </summary>
    protected static SceneObject Effect(string name, Vector3 at, params (Type Type, string Json)[] components)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.SetActive(false);
        foreach (var (type, json) in components)
        {
            var c = o.GetComponent(type) ?? o.AddComponent(type);
            Assert.Empty(ContentSerializer.FromJson(c, json));
        }
        o.SetActive(true);
        return o;
    }

    protected static EllipsoidParticleEmitter Emitter(string json = "{}", Vector3 at = default) =>
        Effect("fx", at, (typeof(EllipsoidParticleEmitter), json)).GetComponent<EllipsoidParticleEmitter>()!;
}
