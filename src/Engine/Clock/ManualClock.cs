namespace Engine.Clock;

/// <summary>A clock that moves only when a test moves it: frames of a chosen length, time advanced inside a frame.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>Creates a manual clock whose frames last <paramref name="frameSeconds"/>.</summary>
    public ManualClock(double frameSeconds = 1.0 / 60.0)
    {
        FrameSeconds = frameSeconds;
    }

    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>How much the clock moves by itself at each frame the engine runs.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Moves time forward by <paramref name="seconds"/> (may be called inside a frame).</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        Now += seconds;
    }

    /// <summary>Pacing never sleeps on a manual clock: the wait simply moves time to its end.</summary>
    public void WaitUntil(double until)
    {
        if (until > Now)
            Now = until;
    }
}
