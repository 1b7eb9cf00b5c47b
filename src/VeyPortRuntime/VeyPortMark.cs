// Event mark: the last named game event and the real time at which it happened.
//
// The converted game code sets "Vey died" and "checkpoint restored" through Set; the scene loader
// writes "asking for " + the scene directly. Log lines append Since() to say how long after the mark
// they came. Main thread only.
using System.Globalization;
using Engine.Clock;

/// <summary>The last named game event and when it happened.</summary>
public static class VeyPortMark
{
    /// <summary>The last mark's text; null until the first mark.</summary>
    public static string? What { get; set; }

    /// <summary>Real time since start-up, in seconds, at which the last mark was set.</summary>
    public static float When { get; set; }

    /// <summary>Sets the mark to <paramref name="what"/>, timed now.</summary>
    public static void Set(string what)
    {
        What = what;
        When = Time.RealtimeSinceStartup;
    }

    /// <summary>", N.N s after " + the mark, or empty text when no mark was ever set.</summary>
    public static string Since()
    {
        if (What is null)
            return "";
        var ago = Time.RealtimeSinceStartup - When;
        return ", " + ago.ToString("0.0", CultureInfo.InvariantCulture) + " s after " + What;
    }

    /// <summary>Forgets the mark (tests only).</summary>
    internal static void Reset()
    {
        What = null;
        When = 0;
    }
}
