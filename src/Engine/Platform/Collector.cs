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

    /// <summary>The time a frame lets the concurrent collector take, in nanoseconds (the budget it is tuned for).</summary>
    public static ulong IncrementalTimeSliceNanoseconds { get; set; } = 3_000_000;
}
