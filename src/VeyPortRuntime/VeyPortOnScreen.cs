// The paused particle dump: a list on the engine log of the particle effects on the screen, nearest
// the hero first, with where each is, how large it is drawn, how many particles it has and its
// material. The converted game calls Log with the hero's position while the game is paused; lists are
// throttled to one every 5 seconds and 25 a run.
//
// Relies on: the engine's search of live particle systems, their renderers' visibility and world
// bounds, real time since start-up.
using System.Globalization;
using System.Numerics;
using Engine.Clock;
using Engine.Log;
using Engine.Objects;
using Engine.Particles;

/// <summary>The paused particle dump.</summary>
public static class VeyPortOnScreen
{
    const int MaxLists = 25;
    const int MaxEntries = 40;
    const float Interval = 5f;

    static float s_Next;
    static int s_Lists;

    /// <summary>Logs the particle effects on the screen, ordered by their distance from <paramref name="vey"/> (the hero) in the x-y plane.</summary>
    public static void Log(Vector3 vey)
    {
        if (s_Lists > MaxLists - 1)
            return;
        var now = Time.RealtimeSinceStartup;
        if (now < s_Next)
            return;
        s_Next = now + Interval;
        s_Lists++;

        var entries = new List<(float Key, string Text)>();
        foreach (var ps in EngineObject.FindAll<ParticleSystem>())
        {
            if (!ps.SceneObject.ActiveInHierarchy)
                continue;
            var r = ps.GetComponent<ParticleSystemRenderer>();
            if (ps.ParticleCount == 0 || r == null || !r!.Enabled || !r.IsVisible)
                continue;
            var p = ps.Transform.Position;
            var b = r.Bounds;
            var path = ps.SceneObject.Name;
            var up = ps.Transform.Parent;
            for (var i = 0; i < 4 && up is not null; i++, up = up.Parent)
                path = up.SceneObject.Name + "/" + path;
            var material = r.SharedMaterial;
            var text = path + " [" + (ps.SceneObject.Scene?.Name ?? "") + "] "
                       + ps.ParticleCount.ToString(CultureInfo.InvariantCulture) + " particles, at " + P(p - vey)
                       + ", drawn around " + P(b.Center - vey) + " size " + P(2f * b.Extents)
                       + (ps.IsEmitting ? "" : ", not emitting") + ", "
                       + (material == null ? "no material" : material!.Name);
            var dx = b.Center.X - vey.X;
            var dy = b.Center.Y - vey.Y;
            entries.Add((MathF.Sqrt(dx * dx + dy * dy), text));
        }
        entries.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        EngineLog.Info("[VeyPort] paused: " + entries.Count.ToString(CultureInfo.InvariantCulture)
                       + " particle effects on the screen, Vey at " + P(vey) + " (places are from Vey)");
        for (var i = 0; i < entries.Count && i < MaxEntries; i++)
            EngineLog.Info("[VeyPort]   " + entries[i].Text);
    }

    static string P(Vector3 v) => "(" + v.X.ToString("0.0", CultureInfo.InvariantCulture) + ", "
                                  + v.Y.ToString("0.0", CultureInfo.InvariantCulture) + ", "
                                  + v.Z.ToString("0.0", CultureInfo.InvariantCulture) + ")";

    internal static void Reset()
    {
        s_Next = 0;
        s_Lists = 0;
    }
}
