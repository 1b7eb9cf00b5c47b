// The table of open bundles: scenes load by name from whichever open bundle lists them, and asset
// references between bundles resolve against it. It also drives the asynchronous bundle loads.
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Content;

internal sealed class BundleRegistry : ISceneSource
{
    // Real time an asynchronous load-all may spend per frame.
    const double LoadBudgetSeconds = 0.008;

    static readonly BundleRegistry s_source = new();
    static readonly List<Bundle> s_open = new();
    static readonly List<BundleLoadOperation> s_loads = new();
    // The open bundles as an array, made again only when one opens or closes: a walk over it is safe
    // from a load that opens or closes a bundle, without a copy a walk (every asset reference a scene
    // resolves walks it).
    static Bundle[]? s_snapshot;

    internal static Bundle[] All => (Bundle[])Snapshot.Clone();

    static Bundle[] Snapshot => s_snapshot ??= s_open.ToArray();

    internal static void Add(Bundle b)
    {
        s_open.Add(b);
        s_snapshot = null;
        // The scene manager forgets its sources when an engine is made; adding again is harmless.
        SceneManager.AddSource(s_source);
    }

    internal static void Remove(Bundle b)
    {
        // By reference: a closed bundle equals any other closed one as engine objects compare.
        for (var i = 0; i < s_open.Count; i++)
        {
            if (ReferenceEquals(s_open[i], b))
            {
                s_open.RemoveAt(i);
                s_snapshot = null;
                return;
            }
        }
    }

    internal static Bundle? Find(string name)
    {
        foreach (var b in s_open)
            if (!b.IsDestroyed && b.Name == name)
                return b;
        return null;
    }

    /// <summary>An asset referred to from <paramref name="from"/>: in the named bundle, or in the same bundle and then any open one.</summary>
    internal static EngineObject? ResolveAsset(Bundle? from, string? bundleName, string asset, Type type)
    {
        if (bundleName is not null)
            return Find(bundleName)?.Load(asset, type);
        if (from is not null && !from.IsDestroyed && from.Load(asset, type) is { } local)
            return local;
        foreach (var b in Snapshot)
            if (!ReferenceEquals(b, from) && !b.IsDestroyed && !b.IsSceneBundle && b.Load(asset, type) is { } found)
                return found;
        return null;
    }

    internal static void Queue(BundleLoadOperation op) => s_loads.Add(op);

    /// <summary>One frame step: advances the oldest asynchronous load-all.</summary>
    internal static void Step()
    {
        if (s_loads.Count == 0)
            return;
        var op = s_loads[0];
        op.Step(LoadBudgetSeconds);
        if (op.IsDone)
            s_loads.RemoveAt(0);
    }

    internal static void Reset()
    {
        foreach (var b in s_open.ToArray())
            b.CloseArchive();
        s_open.Clear();
        s_snapshot = null;
        s_loads.Clear();
    }

    public bool Has(string name)
    {
        foreach (var b in s_open)
            if (!b.IsDestroyed && b.IsSceneBundle && b.HasScene(name))
                return true;
        return false;
    }

    public IScenePreparation Prepare(string name)
    {
        foreach (var b in s_open)
            if (!b.IsDestroyed && b.IsSceneBundle && b.HasScene(name))
                return b.PrepareScene(name);
        throw new ArgumentException("no open bundle has the scene '" + name + "'", nameof(name));
    }
}
