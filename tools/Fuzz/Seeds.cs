namespace VeyPort.Fuzz;

/// <summary>
/// The seed of one trial, the same in every process and on every machine (HashCode is not: it is
/// randomised per process). SplitMix64 over the run's seed, the trial's number and the kind of trial.
/// </summary>
public static class Seeds
{
    public static int For(long seed, long index, int stream)
    {
        var z = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + (ulong)index * 0xBF58476D1CE4E5B9UL + (ulong)stream * 0x94D049BB133111EBUL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }
}
