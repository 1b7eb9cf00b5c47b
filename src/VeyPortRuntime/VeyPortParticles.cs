// Particle density: the graphics setting "particles" picks how many of the game's particles a phone
// draws ("full" 100%, "reduced" 60%, "low" 35%).
//
// For now this holds only the density that the boot configuration sets; thinning the particle systems
// of each loaded scene belongs with the legacy particle components.
using System.Globalization;
using Engine.Log;

/// <summary>Particle density.</summary>
public static class VeyPortParticles
{
    /// <summary>The density in force, 1 for the game's full count.</summary>
    public static float Density = 1f;

    /// <summary>The density of a setting word as the game names it: "low" 0.35, "reduced" 0.6, else 1.</summary>
    public static float DensityOf(string? setting) => setting switch
    {
        "low" => 0.35f,
        "reduced" => 0.6f,
        _ => 1f,
    };

    /// <summary>Applies the "particles" setting (trimmed, any letter case); logs the density when it is below full.</summary>
    public static void Setup(string? setting)
    {
        var d = DensityOf((setting ?? "full").Trim().ToLowerInvariant());
        Density = d;
        if (d >= 0.999f)
            return;
        EngineLog.Info("[VeyPort] particles: " + setting + " ("
                       + MathF.Round(d * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "% of the game's)");
    }

    internal static void Reset() => Density = 1f;
}
