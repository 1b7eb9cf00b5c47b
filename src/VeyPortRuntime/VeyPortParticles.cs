// Particle density: the graphics setting "particles" picks how many of the game's particles a phone
// makes ("full" 100%, "reduced" 60%, "low" 35%). The density goes to the legacy emitters, which scale
// what they make on their own; below full, each newly loaded scene's engine particle systems that no
// legacy emitter drives are thinned once: their emission rates and burst counts scaled by the density.
// The converted game sets rates through SetRate, which applies the density too.
//
// Relies on: the engine's scene-loaded event, the engine particle system's emission module, the legacy
// ParticleEmitter. Each system is looked at once per run (by its instance id), whatever scenes it
// shows up in again; one scratch list serves every search.
using System.Globalization;
using Engine.Log;
using Engine.Objects;
using Engine.Particles;
using Engine.Scenes;

/// <summary>Particle density and thinning.</summary>
public static class VeyPortParticles
{
    /// <summary>Scenes with thinned systems that get a log line; later ones are thinned silently.</summary>
    const int LoggedScenes = 20;

    /// <summary>The density in force, 1 for the game's full count.</summary>
    public static float Density = 1f;

    // Made at the first thinning: a run at full density never needs it (a set of ints is framework code
    // compiled at run time).
    static HashSet<int>? s_Done;
    static readonly List<ParticleSystem> s_Found = new();
    static readonly List<SceneObject> s_roots = new();
    static int s_Logged;
    static bool s_installed;

    /// <summary>The density of a setting word exactly as given (no trimming, letter case counts): "low" 0.35, "reduced" 0.6, else 1.</summary>
    public static float DensityOf(string? setting) => setting switch
    {
        "low" => 0.35f,
        "reduced" => 0.6f,
        _ => 1f,
    };

    /// <summary>
    /// Applies the "particles" setting (trimmed, any letter case; null counts as "full"). Below full it
    /// installs the scene-loaded thinning and logs the density with the setting as it was given.
    /// </summary>
    public static void Setup(string? setting)
    {
        var s = (setting ?? "full").Trim().ToLowerInvariant();
        var d = s switch
        {
            "low" => 0.35f,
            "reduced" => 0.6f,
            _ => 1f,
        };
        Density = d;
        ParticleEmitter.Density = d;
        if (d >= 0.999f)
            return;
        if (!s_installed)
        {
            SceneManager.Loaded += OnLoaded;
            s_installed = true;
        }
        EngineLog.Info("[VeyPort] particles: " + setting + " ("
                       + MathF.Round(d * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "% of the game's)");
    }

    /// <summary>Sets a system's emission rate over time to <paramref name="rate"/> × the density.</summary>
    public static void SetRate(ParticleSystem particles, float rate)
    {
        ArgumentNullException.ThrowIfNull(particles);
        particles.Emission.RateOverTimeMultiplier = Density * rate;
    }

    static void OnLoaded(Scene scene, LoadMode mode) => Thin(scene);

    static void Thin(Scene scene)
    {
        var count = 0;
        scene.GetRootObjects(s_roots);
        foreach (var root in s_roots)
        {
            if (root.IsDestroyed)
                continue;
            root.GetComponentsInChildren(true, s_Found);
            foreach (var ps in s_Found)
            {
                if (ps == null)
                    continue;
                if (!(s_Done ??= new HashSet<int>()).Add(ps.InstanceId))
                    continue;
                // A legacy emitter applies the density itself.
                if (ps.GetComponent<ParticleEmitter>() != null)
                    continue;
                ThinOne(ps, Density);
                count++;
            }
        }
        s_Found.Clear();
        s_roots.Clear();
        if (count > 0)
        {
            var before = s_Logged++;
            if (before < LoggedScenes)
                EngineLog.Info("[VeyPort] particles thinned in " + LogText.Escape(scene.Name) + ": " + count.ToString(CultureInfo.InvariantCulture) + " systems");
        }
    }

    static void ThinOne(ParticleSystem ps, float d)
    {
        var em = ps.Emission;
        em.RateOverTimeMultiplier *= d;
        em.RateOverDistanceMultiplier *= d;
        for (var i = 0; i < em.BurstCount; i++)
        {
            var burst = em.GetBurst(i);
            var c = burst.Count;
            switch (c.Mode)
            {
                case CurveMode.Constant:
                    c.Constant = MathF.Max(1f, Nearest(c.Constant * d));
                    break;
                case CurveMode.TwoConstants:
                    c.ConstantMin = Nearest(c.ConstantMin * d);
                    c.ConstantMax = MathF.Max(1f, Nearest(c.ConstantMax * d));
                    break;
                default:
                    c.Multiplier *= d;
                    break;
            }
            burst.Count = c;
            em.SetBurst(i, burst);
        }
    }

    static float Nearest(float v) => MathF.Round(v, MidpointRounding.ToEven);

    internal static void Reset()
    {
        Density = 1f;
        ParticleEmitter.Density = 1f;
        s_Done?.Clear();
        s_Found.Clear();
        s_Logged = 0;
        if (s_installed)
            SceneManager.Loaded -= OnLoaded;
        s_installed = false;
    }
}
