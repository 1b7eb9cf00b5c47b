namespace Engine.Clock;

/// <summary>The source of real time for the engine: seconds since the engine started, read live.</summary>
public interface IClock
{
    /// <summary>Seconds since start-up, read at the moment of the call.</summary>
    double Now { get; }

    /// <summary>Blocks until <see cref="Now"/> reaches <paramref name="until"/> (the pacing wait).</summary>
    void WaitUntil(double until);
}
