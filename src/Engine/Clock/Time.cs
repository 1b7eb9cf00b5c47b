// Time as the frame loop sees it.
//
// Relies on: the engine's clock (real or manual). Frame time and unscaled time are taken once at the
// start of each frame; the real time since start-up is read live. Game time runs at the time scale
// and each frame's step is clamped to the largest time step. Fixed steps read the fixed step length.
namespace Engine.Clock;

/// <summary>Times of the current frame.</summary>
public static class Time
{
    internal static IClock s_clock = new RealClock();
    internal static double s_frameStart;      // clock reading at the start of this frame
    internal static double s_unscaledDelta;   // real duration of the last frame
    internal static double s_gameTime;        // scaled, clamped game time at the start of this frame
    internal static double s_gameDelta;       // this frame's game-time step
    internal static double s_fixedTime;       // game time reached by the fixed steps
    internal static bool s_inFixedStep;
    internal static int s_frameCount;
    static float s_timeScale = 1f;
    static float s_fixedDelta = 0.02f;
    static float s_maxDelta = 1f / 3f;

    /// <summary>Real seconds since start-up, read at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)s_clock.Now;

    /// <summary>Real seconds since start-up in double precision, read live.</summary>
    public static double RealtimeSinceStartupDouble => s_clock.Now;

    /// <summary>Real seconds since start-up at the start of this frame, unaffected by the time scale.</summary>
    public static float UnscaledTime => (float)s_frameStart;

    /// <summary>Real duration of the last frame in seconds.</summary>
    public static float UnscaledDeltaTime => (float)s_unscaledDelta;

    /// <summary>Game time at the start of this frame (or of the current fixed step).</summary>
    public static float GameTime => (float)(s_inFixedStep ? s_fixedTime : s_gameTime);

    /// <summary>This frame's game-time step (the fixed step length inside a fixed step).</summary>
    public static float DeltaTime => s_inFixedStep ? s_fixedDelta : (float)s_gameDelta;

    /// <summary>Frames started since the engine started; the first frame is 1.</summary>
    public static int FrameCount => s_frameCount;

    /// <summary>Whether the fixed-step phase is running now.</summary>
    public static bool InFixedStep => s_inFixedStep;

    /// <summary>How fast game time runs against real time (0 pauses it).</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value) || value > 100)
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be between 0 and 100");
            s_timeScale = value;
        }
    }

    /// <summary>Length of one fixed step in game seconds.</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDelta;
        set
        {
            if (!(value >= 0.0001f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be at least 0.0001 s");
            s_fixedDelta = value;
        }
    }

    /// <summary>The largest game-time step one frame may take, in seconds.</summary>
    public static float MaximumDeltaTime
    {
        get => s_maxDelta;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "the largest time step must be positive");
            s_maxDelta = value;
        }
    }

    /// <summary>The clock the engine runs on.</summary>
    public static IClock Clock => s_clock;

    internal static void Reset(IClock clock)
    {
        s_clock = clock;
        s_frameStart = clock.Now;
        s_unscaledDelta = 0;
        s_gameTime = 0;
        s_gameDelta = 0;
        s_fixedTime = 0;
        s_inFixedStep = false;
        s_frameCount = 0;
        s_timeScale = 1f;
        s_fixedDelta = 0.02f;
        s_maxDelta = 1f / 3f;
    }

    /// <summary>Starts a frame: reads the clock once and works out this frame's steps.</summary>
    internal static void BeginFrame()
    {
        var now = s_clock.Now;
        s_unscaledDelta = s_frameCount == 0 ? 0 : now - s_frameStart;
        s_frameStart = now;
        s_frameCount++;
        // NOTE: the clamp comes before the scale, so a long hitch never moves the game more than the
        // largest step, whatever the time scale.
        var step = Math.Min(s_unscaledDelta, s_maxDelta) * s_timeScale;
        s_gameDelta = step;
        s_gameTime += step;
    }

    /// <summary>Whether another fixed step is due; moves fixed time on when it is.</summary>
    internal static bool NextFixedStep()
    {
        // Fixed steps follow game time: a slower time scale gives fewer steps of the same length.
        var len = (double)s_fixedDelta;
        if (s_fixedTime + len > s_gameTime + 1e-9)
            return false;
        s_fixedTime += len;
        return true;
    }
}
