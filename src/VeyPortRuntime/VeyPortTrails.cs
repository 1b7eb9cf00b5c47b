// Trail time as the converted game sets it: a trail switched off (time 0) or on again (from 0) starts
// with no old streak, as the legacy trail renderer behaved.
using Engine.Graphics;

/// <summary>Sets a trail renderer's time the legacy way.</summary>
public static class VeyPortTrails
{
    /// <summary>Sets <paramref name="trail"/>'s time; switching it off or on clears its points.</summary>
    public static void SetTime(TrailRenderer trail, float time)
    {
        ArgumentNullException.ThrowIfNull(trail);
        var before = trail.Time;
        trail.Time = time;
        if (time <= 0f || before <= 0f)
            trail.Clear();
    }
}
