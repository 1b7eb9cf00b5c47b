/*
 * Checks the particle density setting and the list of visible effects that is logged on pause.
 * Setup turns a word into a density factor, and loading a scene then scales the emission of the
 * engine systems in it, while the legacy emitters' systems are left out. The scene tests therefore
 * call Setup before SceneManager.Load and read the rates and bursts afterwards. The dump tests
 * place still particles at known points before a camera, step the engine, call VeyPortOnScreen.Log
 * and read the result from the log.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;
using Engine.Particles;
using Engine.Scenes;

namespace VeyPortRuntime.Tests.LegacyParticles;

public sealed class DensityAndDumpTests : LegacyFixture
{
    /// <summary>
    /// Setup trims the word and ignores its case, so "  LOW " gives 0.35. Null and words other than
    /// low and reduced, such as "medium", leave the density at 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, false)]
    [InlineData("full", 1f, false)]
    [InlineData("medium", 1f, false)]
    [InlineData("  LOW ", 0.35f, true)]
    [InlineData("reduced", 0.6f, true)]
    public void Setup_sets_both_densities_and_logs_below_full(string? setting, float density, bool logged)
    {
        VeyPortParticles.Setup(setting);
        Assert.Equal(density, VeyPortParticles.Density);
        Assert.Equal(density, ParticleEmitter.Density);
        var lines = T.LogTexts.Where(l => l.StartsWith("[VeyPort] particles", StringComparison.Ordinal)).ToArray();
        // The log line repeats the setting as it was passed in, with its spaces and capitals, not
        // the cleaned word.
        if (logged)
            Assert.Equal("[VeyPort] particles: " + setting + " (" + (density == 0.35f ? "35" : "60") + "% of the game's)", Assert.Single(lines));
        else
            Assert.Empty(lines);
    }

    /// <summary>
    /// DensityOf does no trimming or case folding itself, so "Low" and " low" count as unknown
    /// words and give full density. Cleaning the input is left to Setup.
    /// </summary>
    [Theory]
    [InlineData("low", 0.35f)]
    [InlineData("Low", 1f)]
    [InlineData("reduced", 0.6f)]
    [InlineData(" low", 1f)]
    public void DensityOf_takes_the_word_exactly(string word, float density) => Assert.Equal(density, VeyPortParticles.DensityOf(word));

    static ParticleSystem Engine(string name, Transform? parent, float rate, params Burst[] bursts)
    {
        var o = new SceneObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = rate;
        // The distance rate is half the time rate, so the two can be told apart after scaling: 20
        // and 10 become 7 and 3.5 at low.
        ps.Emission.RateOverDistance = rate / 2;
        ps.Emission.Bursts = bursts;
        return ps;
    }

    [Fact]
    public void A_scene_of_100_systems_is_thinned_once_at_low()
    {
        VeyPortParticles.Setup("low");
        var systems = new List<ParticleSystem>();
        SceneManager.RegisterBuiltIn("hundred", _ =>
        {
            var holder = new SceneObject("holder");
            holder.SetActive(false);   // inactive systems are thinned too
            // Even numbers go under the inactive holder and odd ones to the scene root, so a count
            // of 96 proves that both halves were thinned.
            for (var i = 0; i < 96; i++)
                systems.Add(Engine("fx" + i, i % 2 == 0 ? holder.Transform : null, 20,
                    new Burst(0, 10f), new Burst(0, 30f), new Burst(0, 1f), new Burst(0, new MinMaxCurve(1f, 3f)),
                    new Burst(0, new MinMaxCurve(2f, ParticleCurve.Linear(1f, 1f)))));
            for (var i = 0; i < 4; i++)
                new SceneObject("legacy" + i).AddComponent<EllipsoidParticleEmitter>();
        });
        SceneManager.Load("hundred");
        T.Step();
        Assert.Contains("[VeyPort] particles thinned in hundred: 96 systems", T.LogTexts);
        var ps = systems[0];
        Assert.Equal(7f, ps.Emission.RateOverTime.Constant, 4);
        Assert.Equal(3.5f, ps.Emission.RateOverDistance.Constant, 4);
        Assert.Equal(4f, ps.Emission.GetBurst(0).Count.Constant);    // 3.5 rounds to even 4
        Assert.Equal(10f, ps.Emission.GetBurst(1).Count.Constant);   // 10.5 rounds to 10
        Assert.Equal(1f, ps.Emission.GetBurst(2).Count.Constant);    // at least 1
        // The ends of a range are scaled and rounded separately: 0.35 gives 0 and 1.05 gives 1.
        // The minimum of 1 for constant counts does not apply here.
        Assert.Equal((0f, 1f), (ps.Emission.GetBurst(3).Count.ConstantMin, ps.Emission.GetBurst(3).Count.ConstantMax));
        // A curve keeps its shape and has its multiplier scaled without rounding: 2 * 0.35 = 0.7.
        Assert.Equal(0.7f, ps.Emission.GetBurst(4).Count.Multiplier, 4);
        // The legacy emitters' own systems are left to the emitters.
        foreach (var legacy in EngineObject.FindAll<EllipsoidParticleEmitter>())
            Assert.Equal(10f, legacy.System.Emission.RateOverTime.Constant);
        // Loading a scene whose systems were all seen before logs nothing and thins nothing again.
        T.ClearLog();
        // The additive load keeps the first 96 systems alive beside 96 new ones. The logged count
        // is again 96, not 192, so systems already thinned are passed over.
        SceneManager.Load("hundred", LoadMode.Additive);
        T.Step();
        Assert.Contains("[VeyPort] particles thinned in hundred: 96 systems", T.LogTexts);   // the new copies, once
        // A second thinning of the first copy would have left 7 * 0.35 = 2.45.
        Assert.Equal(7f, ps.Emission.RateOverTime.Constant, 4);
    }

    /// <summary>
    /// Bursts round to the nearest whole number: 4 * 0.6 = 2.4 gives 2 and 5 * 0.6 = 3 stays 3.
    /// Rates are not rounded.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f)]
    [InlineData(5f, 3f)]
    public void At_reduced_bursts_and_rates_scale_by_0_6(float burst, float thinned)
    {
        VeyPortParticles.Setup("reduced");
        ParticleSystem? ps = null;
        SceneManager.RegisterBuiltIn("one", _ => ps = Engine("fx", null, 20, new Burst(0, burst)));
        SceneManager.Load("one");
        // Read straight after Load with no engine step, so the thinning has to happen within the
        // load itself.
        Assert.Equal(thinned, ps!.Emission.GetBurst(0).Count.Constant);
        Assert.Equal(12f, ps.Emission.RateOverTime.Constant, 4);
        Assert.Contains("[VeyPort] particles thinned in one: 1 systems", T.LogTexts);
    }

    [Fact]
    public void Only_the_first_20_thinned_scenes_are_logged()
    {
        VeyPortParticles.Setup("low");
        SceneManager.RegisterBuiltIn("again", _ => Engine("fx", null, 10));
        // Each load builds a new system and so has something to thin; without the cap there would
        // be 22 lines.
        for (var i = 0; i < 22; i++)
            SceneManager.Load("again");
        Assert.Equal(20, T.LogTexts.Count(l => l.StartsWith("[VeyPort] particles thinned in again", StringComparison.Ordinal)));
    }

    [Fact]
    public void Full_density_thins_nothing_and_SetRate_applies_the_density()
    {
        VeyPortParticles.Setup("full");
        ParticleSystem? ps = null;
        SceneManager.RegisterBuiltIn("plain", _ => ps = Engine("fx", null, 20));
        SceneManager.Load("plain");
        Assert.Equal(20f, ps!.Emission.RateOverTime.Constant);
        VeyPortParticles.Setup("reduced");
        // SetRate scales the rate it is given by the density of the moment: 10 * 0.6 = 6. The 20
        // set at full density plays no part.
        VeyPortParticles.SetRate(ps, 10f);
        Assert.Equal(6f, ps.Emission.RateOverTime.Constant, 4);
    }

    // --- the paused dump ---

    static ParticleSystem Visible(string name, Vector3 at, Transform? parent = null, int count = 5)
    {
        var o = new SceneObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        // With emission and shape off and a start speed of 0, the particles emitted by hand stay
        // on the object's position, so a test knows the count and the drawn bounds in advance.
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Main.StartSpeed = 0f;
        ps.Emit(count);
        return ps;
    }

    /// <summary>
    /// Keeps the header and the indented effect lines in the order they were logged, and leaves out
    /// the port's other messages. It reads the log anew on each use.
    /// </summary>
    IEnumerable<string> Dump => T.LogTexts.Where(l => l.StartsWith("[VeyPort] paused: ", StringComparison.Ordinal) || l.StartsWith("[VeyPort]   ", StringComparison.Ordinal));

    [Fact]
    public void The_dump_lists_visible_effects_nearest_first_with_paths_places_and_materials()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var shader = new Shader("s", "#version 330\nvoid main(){}", "#version 330\nvoid main(){}", Array.Empty<string>());
        // Created before the nearer effect, so the expected order can come from sorting by
        // distance and not from creation order.
        var far = Visible("far", new Vector3(3, 1, 0));
        far.Renderer!.SharedMaterial = new Material(shader) { Name = "Sparks" };
        // Stopping is what makes the line say "not emitting". The other effect has its emission
        // module off as well, yet its line does not say so.
        far.Stop();
        var chain = new SceneObject("a").Transform;
        foreach (var n in new[] { "b", "c", "d", "e", "f" })
        {
            var next = new SceneObject(n).Transform;
            next.SetParent(chain, false);
            chain = next;
        }
        // The full path is a/b/c/d/e/f/deep, and the dump keeps the last five names.
        Visible("deep", new Vector3(1, 0, 0), chain);
        // Neither this effect, far out of view, nor the one without particles may appear, which
        // leaves the header and two lines.
        Visible("offscreen", new Vector3(500, 0, 0));
        Visible("empty", new Vector3(0, 0, 0), count: 0);
        T.Step(2);
        VeyPortOnScreen.Log(new Vector3(0, 0, 0));
        var lines = Dump.ToArray();
        Assert.Equal("[VeyPort] paused: 2 particle effects on the screen, Vey at (0.0, 0.0, 0.0) (places are from Vey)", lines[0]);
        Assert.StartsWith("[VeyPort]   c/d/e/f/deep [", lines[1]);
        Assert.Contains("] 5 particles, at (1.0, 0.0, 0.0), drawn around (1.0, 0.0, 0.0) size (1.0, 1.0, 1.0), no material", lines[1]);
        Assert.StartsWith("[VeyPort]   far [", lines[2]);
        Assert.EndsWith(", not emitting, Sparks", lines[2]);
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void The_dump_is_throttled_to_one_list_in_5_seconds_and_25_a_run()
    {
        new SceneObject("cam").AddComponent<Camera>();
        Visible("fx", Vector3.Zero);
        T.Step(2);
        VeyPortOnScreen.Log(Vector3.Zero);
        // At 3 seconds the call is dropped, and at 6 it logs again. The wait runs from the last
        // list written; a dropped call does not restart it.
        T.Clock.Advance(3);
        VeyPortOnScreen.Log(Vector3.Zero);
        Assert.Single(T.LogTexts, l => l.StartsWith("[VeyPort] paused: ", StringComparison.Ordinal));
        T.Clock.Advance(3);
        VeyPortOnScreen.Log(Vector3.Zero);
        Assert.Equal(2, T.LogTexts.Count(l => l.StartsWith("[VeyPort] paused: ", StringComparison.Ordinal)));
        for (var i = 0; i < 30; i++)
        {
            // Steps of 6 seconds always clear the 5 second wait, so the limit of 25 lists is what
            // stops the logging here.
            T.Clock.Advance(6);
            VeyPortOnScreen.Log(Vector3.Zero);
        }
        Assert.Equal(25, T.LogTexts.Count(l => l.StartsWith("[VeyPort] paused: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_50_effects_the_header_counts_50_and_40_are_listed()
    {
        new SceneObject("cam").AddComponent<Camera>();
        for (var i = 0; i < 50; i++)
            Visible("fx" + i, new Vector3(i * 0.1f, 0, i));   // bounds differing in z only count alike
        T.Step(2);
        VeyPortOnScreen.Log(Vector3.Zero);
        var lines = Dump.ToArray();
        Assert.StartsWith("[VeyPort] paused: 50 particle effects", lines[0]);
        // One header and 40 effects: the list is cut, while the header still gives the full count.
        Assert.Equal(41, lines.Length);
    }
}
