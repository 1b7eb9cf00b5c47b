using System.Runtime;

namespace Engine.Platform;

/// <summary>Garbage-collector counters and settings.</summary>
public static class Collector
{
    /// <summary>Collections of the youngest generation since start.</summary>
    public static int CollectionCount => GC.CollectionCount(0);

    /// <summary>The collector's mode. Disabled asks the runtime to hold off collecting while it can.</summary>
    public static CollectorMode Mode { get; set; } = CollectorMode.Enabled;

    /// <summary>
    /// Whether the collector works alongside the game (the runtime's concurrent collector) rather than
    /// stopping everything for a whole collection.
    /// </summary>
    public static bool IsIncremental => GCSettings.LatencyMode is GCLatencyMode.Interactive or GCLatencyMode.SustainedLowLatency or GCLatencyMode.LowLatency;

    /// <summary>
    /// What a collection has cost the frame it came in so far, in nanoseconds: the runtime's total time
    /// with the game's threads paused over its collections (0 before the first). The concurrent
    /// collector does most of its work beside the game; this is the part a frame waits for.
    /// </summary>
    public static ulong IncrementalTimeSliceNanoseconds
    {
        get
        {
            var collections = GC.CollectionCount(0);
            return collections == 0 ? 0 : (ulong)(GC.GetTotalPauseDuration().Ticks * 100 / collections);
        }
    }
}
