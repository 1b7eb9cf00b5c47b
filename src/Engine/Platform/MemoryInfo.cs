// The process's memory totals, as the engine reports them: what it holds (resident) and what it has
// taken from the system (committed), and the managed heap's share of it.
//
// Relies on: the runtime's process and collector counters; each read is a fresh query (cheap, but
// not for a per-frame path). Left out: per-allocator break-downs.
using System.Diagnostics;

namespace Engine.Platform;

/// <summary>Memory totals of the running process.</summary>
public static class MemoryInfo
{
    /// <summary>Bytes the process holds in memory now (its resident set).</summary>
    public static long TotalAllocatedBytes => Environment.WorkingSet;

    /// <summary>Bytes the process has reserved from the system: its committed private memory, at least what it holds.</summary>
    public static long TotalReservedBytes
    {
        get
        {
            using var p = Process.GetCurrentProcess();
            return Math.Max(p.PrivateMemorySize64, TotalAllocatedBytes);
        }
    }

    /// <summary>Bytes the managed heap's live and not yet collected objects take.</summary>
    public static long ManagedUsedBytes => GC.GetTotalMemory(false);

    /// <summary>Bytes the managed heap has committed, at least what it uses.</summary>
    public static long ManagedTotalBytes => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, ManagedUsedBytes);
}
