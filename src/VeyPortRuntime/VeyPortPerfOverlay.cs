// The performance overlay's class. For now it holds only the phone-statistics hook, through which the
// Android host supplies its readings as one text of "|"-separated fields: memory in use (MB), free
// memory, temperature (degrees Celsius), an optional thermal note, CPU use (percent).

/// <summary>The performance overlay.</summary>
public static class VeyPortPerfOverlay
{
    /// <summary>
    /// Asks the host for its phone statistics; null where there is no host. Installed once by the host
    /// bridge at the earliest start-up stage and only read afterwards.
    /// </summary>
    public static Func<string?>? PhoneStats;

    /// <summary>Removes the hook (tests only).</summary>
    internal static void Reset() => PhoneStats = null;
}
