/// <summary>The performance overlay; for now only its phone-statistics hook.</summary>
public static class VeyPortPerfOverlay
{
    /// <summary>Phone statistics from the host ("mem|free|temp|note|cpu"), or null without a host.</summary>
    public static Func<string>? PhoneStats;
}
