/*
 * Installs the demo game into a temporary phone folder with the default bundle emitter, then loads
 * a level from those bundles in a test engine and inspects its particle effects. Two kinds are
 * told apart: legacy emitters, which have an engine particle system on the same object, and a
 * system the level owns directly. Density, scenes and the resource bundle are static state, so
 * they are reset around the test.
 */
using Engine.Log;
using Engine.Objects;
using Engine.Particles;
using Engine.Platform;
using Engine.Testing;
using VeyPort.Launcher;

namespace Launcher.Tests;

/// <summary>The demo game's particle effects as the launcher converts them, loaded from the installed bundles.</summary>
public sealed class EffectBundleTests : IDisposable
{
    readonly string m_phone = Path.Combine(Path.GetTempPath(), "phone-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The static state outlives the test, so it is cleared here, before the folder that the
        // bundles came from is deleted.
        VeyPortParticles.Reset();
        VeyPortScenes.Reset();
        VeyPortResources.Bundle = null;
        if (Directory.Exists(m_phone))
            Directory.Delete(m_phone, true);
    }

    [Theory]
    [InlineData("full", "forest", null)]
    [InlineData("low", "forest", "[VeyPort] particles thinned in forest: 1 systems")]
    [InlineData("reduced", "cave", "[VeyPort] particles thinned in cave: 1 systems")]
    public void Levels_hold_legacy_effects_and_engine_systems_that_come_up_with_their_materials(string density, string level, string? thinned)
    {
        using var t = TestEngine.Create(RuntimePlatform.Android, m_phone);
        Installer.Install(new InstallOptions { PhoneDir = m_phone });
        VeyPortParticles.Reset();
        VeyPortScenes.Reset();
        // The density has to be set before the level loads, because the counts checked below are
        // those of the loaded systems.
        VeyPortParticles.Setup(density);
        Assert.True(VeyPortScenes.Init(Path.Combine(m_phone, "files", "game")));
        VeyPortScenes.LoadLevel(level);
        // Sixty steps give the emitters time to have live particles when they are counted.
        t.Step(60);

        var emitters = EngineObject.FindAll<EllipsoidParticleEmitter>().Where(e => e.SceneObject.ActiveInHierarchy).ToArray();
        Assert.True(emitters.Length >= 2);
        foreach (var e in emitters)
        {
            Assert.True(e.particleCount > 0, e.Name + " emitted nothing");
            var r = e.GetComponent<ParticleRenderer>()!;
            Assert.True(r.material is not null, e.Name + " has no material");
            Assert.StartsWith("res/materials/", r.material!.Name);
            // The legacy renderer and the engine's renderer on the same object must share one
            // material instance, not two equal ones.
            Assert.Same(r.material, e.GetComponent<ParticleSystemRenderer>()!.SharedMaterial);
        }
        // The puff waits as an inactive template; the sparks collide with the world.
        Assert.False(SceneObject.Find("Landing Puff") is not null);
        var sparks = SceneObject.Find("Sparks")!.GetComponent<EllipsoidParticleEmitter>()!;
        Assert.True(sparks.System.Collision.Enabled);
        Assert.Equal(ParticleRenderMode.Stretch, sparks.GetComponent<ParticleSystemRenderer>()!.RenderMode);

        // Legacy emitters have a ParticleSystem of their own, so those are filtered out; one
        // system without an emitter must remain.
        var own = EngineObject.FindAll<ParticleSystem>().Where(p => p.GetComponent<ParticleEmitter>() is null).ToArray();
        var system = Assert.Single(own);
        Assert.True(system.ParticleCount > 0);
        Assert.NotNull(system.Renderer!.SharedMaterial);
        var burst = system.Emission.GetBurst(0).Count;
        if (level == "forest")
        {
            // At low density the factor is 0.35, so the rate becomes 9 x 0.35 = 3.15. Unlike the
            // burst, it isn't rounded to a whole number.
            Assert.Equal(9f * VeyPortParticles.Density, system.Emission.RateOverTime.Constant, 3);
            Assert.Equal(density == "low" ? 4f : 12f, burst.Constant);   // 12 x 0.35 = 4.2 -> 4
            var torch = SceneObject.Find("Campfire")!.GetComponent<EllipsoidParticleEmitter>()!.System.TextureSheetAnimation;
            Assert.True(torch.Enabled);
            Assert.Equal((4, 1, 2), (torch.NumTilesX, torch.NumTilesY, torch.CycleCount));
        }
        else
        {
            Assert.Equal((1f, 2f), (burst.ConstantMin, burst.ConstantMax));   // 2..4 x 0.6: 1.2 -> 1, 2.4 -> 2
        }
        var lines = t.LogTexts.Where(l => l.StartsWith("[VeyPort] particles thinned", StringComparison.Ordinal)).ToArray();
        // Full density must log no such line. The thinned levels report 1 system although they
        // hold at least two legacy emitters as well.
        Assert.Equal(thinned is null ? Array.Empty<string>() : new[] { thinned }, lines);
        Assert.DoesNotContain(t.Log, e => e.Type is LogType.Error or LogType.Exception);
        Assert.DoesNotContain(t.LogTexts, l => l.StartsWith("[Content]", StringComparison.Ordinal));
    }
}
