// A bundle's load-all over several frames: the registry steps the oldest one a frame, within a time
// budget, and the operation holds every asset that loaded once it is done.
//
// Relies on: Bundle.LoadAt (each asset made once and kept by its bundle; a broken one logged once and
// left out). Left out: loading on another thread (assets are made on the thread that owns the engine).
using Engine.Objects;
using Engine.Tasks;

namespace Engine.Content;

/// <summary>Loading every asset of a bundle over several frames.</summary>
public sealed class BundleLoadOperation : AsyncOperation
{
    readonly List<EngineObject> m_assets = new();
    readonly int m_total;
    int m_next;

    internal BundleLoadOperation(Bundle bundle, int total)
    {
        Bundle = bundle;
        m_total = total;
    }

    /// <summary>The bundle being loaded.</summary>
    public Bundle Bundle { get; }

    /// <summary>The first asset loaded, or null (until done, or when the bundle has none).</summary>
    public EngineObject? Asset => IsDone && m_assets.Count > 0 ? m_assets[0] : null;

    /// <summary>Every asset loaded (empty until done); broken ones are left out.</summary>
    public EngineObject[] AllAssets => IsDone ? m_assets.ToArray() : Array.Empty<EngineObject>();

    /// <summary>Loads assets for about <paramref name="budgetSeconds"/>; finishes the operation when all are loaded.</summary>
    internal void Step(double budgetSeconds)
    {
        if (IsDone)
            return;
        // A time stamp, not a stopwatch: a step runs every frame of the load and makes no object.
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (m_next < m_total && !Bundle.IsDestroyed)
        {
            if (Bundle.LoadAt(m_next++) is { } o)
                m_assets.Add(o);
            Progress = m_total == 0 ? 1f : 0.99f * m_next / m_total;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds)
                return;
        }
        Complete();
    }
}
