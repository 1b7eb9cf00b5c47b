namespace Game.Common;

/// <summary>Small numeric helpers for movement.</summary>
public static class Approach
{
    /// <summary>Moves <paramref name="value"/> toward <paramref name="target"/> by at most <paramref name="step"/>.</summary>
    public static float Toward(float value, float target, float step)
    {
        if (step < 0)
            throw new ArgumentOutOfRangeException(nameof(step), "the step can't be negative");
        return value < target ? Math.Min(value + step, target) : Math.Max(value - step, target);
    }

    /// <summary>Frame-rate independent smoothing: the share of the distance to cover this frame.</summary>
    public static float Smoothing(float sharpness, float dt) => 1f - MathF.Exp(-sharpness * dt);
}
