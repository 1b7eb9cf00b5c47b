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
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (m_next < m_total && !Bundle.IsDestroyed)
        {
            if (Bundle.LoadAt(m_next++) is { } o)
                m_assets.Add(o);
            Progress = m_total == 0 ? 1f : 0.99f * m_next / m_total;
            if (watch.Elapsed.TotalSeconds >= budgetSeconds)
                return;
        }
        Complete();
    }
}
