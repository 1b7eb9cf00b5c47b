// The frame-rate governor: paces the game on a phone and watches how well it keeps up.
//
// At boot, Setup turns the two frame-rate settings into a target frame rate and a largest game-time
// step per frame (which decides whether the game skips frames or slows down when the phone can't keep
// up), and Create puts the governor on a hidden scene object kept across scene loads and installs
// phase timing. From then on, every frame it counts frame times, slow frames and memory cleanups,
// reports the frame's work to the host, logs a stall line for each unusually long frame and keeps
// the frame ring of the death-window log; once a second it moves the target to a whole divisor of the
// screen's refresh rate and puts a changed picture size back; every 30 s of counted frames it writes
// one speed line.
//
// Relies on: the host hooks ScreenRate and Worked (filled by the Android bridge; null without a host),
// the engine's frame timings and collector counts, the event mark, phase timing, the screen's Keep.
// Main thread only.
// WARNING: the per-frame step runs every frame for the whole run: it must allocate nothing unless it
// logs. The timing buffer and the frame ring are made once, in the constructor.
using System.Globalization;
using System.Text;
using Engine.Clock;
using Engine.Log;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;

/// <summary>The frame-rate governor and the death-window frame log.</summary>
public sealed partial class VeyPortFrameRate : Behaviour
{
    /// <summary>The largest game-time step per frame in the "skip" and "30" modes: the float nearest to 2.2/60 s.</summary>
    public const float TwoSteps = 0.0366666689f;

    /// <summary>Frames kept in the frame ring of the death-window log.</summary>
    public const int Kept = 512;

    /// <summary>Name of the governor's hidden scene object.</summary>
    public const string ObjectName = "VeyPort frame rate";

    /// <summary>The display's current refresh rate from the host, or null without a host.</summary>
    public static Func<float>? ScreenRate;

    /// <summary>Reports a frame's work (microseconds, target frames per second) to the host, or null without a host.</summary>
    public static Action<int, int>? Worked;

    /// <summary>The refresh rate last logged by the screen line; 0 until one is logged.</summary>
    public static float Hz { get; set; }

    // The wanted frame rate, 30 or 60.
    internal static int s_Want = 60;
    // A frame longer than this (seconds) counts as slow.
    internal static float s_SlowFrame = 0.02f;
    // A frame longer than this (seconds) counts as long: the stall rule after a mark and the death windows.
    internal static float s_LongFrame = 0.025f;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    float m_Next;          // unscaled time of the next once-a-second check
    float m_Time;          // counted frame time since the last speed line, seconds
    float m_Worst;         // longest counted frame since the last speed line, seconds
    int m_Frames;          // counted frames since the last speed line
    int m_Slow;            // counted frames over s_SlowFrame since the last speed line
    readonly FrameTiming[] m_Timing = new FrameTiming[1];
    double m_Main;         // main-thread frame times over frames with timing, ms
    double m_Render;       // render-thread frame times, ms
    double m_MainWorst;    // longest main-thread frame time, ms
    double m_SlowMain;     // main-thread frame times over slow frames with timing, ms
    int m_Timed;           // frames with timing since the last speed line
    int m_SlowTimed;       // slow frames with timing since the last speed line
    int m_Gc = -1;         // collection count at the last speed line; -1 before the first
    int m_Stalls;          // stall lines in the whole run
    int m_StallsNow;       // stall lines since the last speed line
    int m_GcFrame = -1;    // collection count seen by the previous frame; -1 before the first

    /// <summary>Makes the governor with an empty frame ring.</summary>
    public VeyPortFrameRate()
    {
        m_At = new float[Kept];
        m_Len = new float[Kept];
        m_GcAt = new bool[Kept];
        m_After = new StringBuilder();
        m_DeathSeen = -1;
        m_DeathAt = -1;
    }

    /// <summary>
    /// Reads the frame-rate settings: <paramref name="rate"/> "30" wants 30 frames a second (anything
    /// else 60); 30, or <paramref name="below"/> "skip", limits game time to <see cref="TwoSteps"/> a
    /// frame. Both are compared exactly. Sets the engine's target frame rate and logs the choice.
    /// </summary>
    public static void Setup(string rate, string below)
    {
        ArgumentNullException.ThrowIfNull(rate);
        ArgumentNullException.ThrowIfNull(below);
        s_Want = rate == "30" ? 30 : 60;
        if (s_Want == 30)
        {
            s_SlowFrame = 0.037f;
            s_LongFrame = 0.045f;
        }
        if (s_Want == 30 || below == "skip")
            Time.MaximumDeltaTime = TwoSteps;
        App.TargetFrameRate = s_Want;
        var mode = s_Want == 30 ? " at full speed" : below == "skip" ? ", skips frames below that" : ", slows down below that";
        EngineLog.Info("[VeyPort] frame rate " + s_Want + mode + ", step " + Time.FixedDeltaTime.ToString("0.0000", Inv)
                       + ", at most " + Time.MaximumDeltaTime.ToString("0.0000", Inv) + " s a frame");
    }

    /// <summary>
    /// Puts the governor on its hidden scene object, kept across scene loads, installs phase timing
    /// and logs how the memory manager cleans up.
    /// </summary>
    public static VeyPortFrameRate Create()
    {
        var holder = new SceneObject(ObjectName) { HideFlags = HideFlags.HideAndDontSave };
        EngineObject.KeepAcrossLoads(holder);
        var governor = holder.AddComponent<VeyPortFrameRate>();
        VeyPortPhases.Install();
        var manner = Collector.IsIncremental
            ? "incremental, " + (Collector.IncrementalTimeSliceNanoseconds / 1_000_000.0).ToString("0.#", Inv) + " ms a frame"
            : "all at once";
        EngineLog.Info("[VeyPort] memory cleanup: " + manner + ", mode " + Collector.Mode);
        return governor;
    }

    /// <summary>
    /// The frame rate to aim for on a screen refreshing at <paramref name="hz"/>: the refresh rate divided
    /// by the largest whole divisor that keeps it at least the wanted rate less one; the wanted rate
    /// when the screen is slower or reports nothing.
    /// </summary>
    public static int Target(float hz)
    {
        if (!(hz >= s_Want - 1))
            return s_Want;
        var n = MathF.Floor(hz / (s_Want - 1));
        var t = MathF.Ceiling(hz / n - 0.1f);
        return Math.Max((int)t, s_Want);
    }

    /// <summary>One frame of a death-window line: " -1.50s 48ms*" (the star marks a memory cleanup).</summary>
    public static string Frame(float rel, float len, bool gc)
    {
        return " " + (rel >= 0 ? "+" : "") + rel.ToString("0.00", Inv) + "s " + (len * 1000f).ToString("0", Inv) + (gc ? "ms*" : "ms");
    }

    /// <summary>
    /// The thread-time and cleanup part of the speed line since the last call: ", main thread A ms
    /// (slow frames S), worst W, render thread R ms, N memory cleanups". Starts the sums over.
    /// </summary>
    public string Where()
    {
        var c = Collector.CollectionCount;
        var cleanups = m_Gc < 0 ? 0 : c - m_Gc;
        m_Gc = c;
        var text = "";
        if (m_Timed > 0)
        {
            text = ", main thread " + (m_Main / m_Timed).ToString("0.0", Inv) + " ms"
                + (m_SlowTimed > 0 ? " (slow frames " + (m_SlowMain / m_SlowTimed).ToString("0.0", Inv) + ")" : "")
                + ", worst " + m_MainWorst.ToString("0", Inv)
                + ", render thread " + (m_Render / m_Timed).ToString("0.0", Inv) + " ms";
        }
        m_Timed = 0;
        m_SlowTimed = 0;
        m_Main = 0;
        m_Render = 0;
        m_MainWorst = 0;
        m_SlowMain = 0;
        return text + ", " + cleanups + " memory cleanups";
    }

    protected override void OnFrame() => Step();

    /// <summary>The per-frame step (the engine calls it once a frame; benchmarks call it directly).</summary>
    internal void Step()
    {
        var dt = Time.UnscaledDeltaTime;
        FrameTimings.Capture();
        var timed = FrameTimings.GetLatest(m_Timing, 1) == 1 && m_Timing[0].MainThreadMs > 0;
        ref readonly var timing = ref m_Timing[0];

        var c = Collector.CollectionCount;
        var p = m_GcFrame;
        m_GcFrame = c;
        var hadCleanup = p >= 0 && c != p;

        if (dt < 1f)
        {
            var warming = VeyPortShaderWarmup.Running;
            if (!warming)
                AroundDeath(Time.RealtimeSinceStartup, dt, hadCleanup);
            m_Time += dt;
            m_Frames++;
            if (dt > m_Worst)
                m_Worst = dt;
            var slow = dt > s_SlowFrame;
            if (slow)
                m_Slow++;
            if (timed)
            {
                var worked = Worked;
                if (worked is not null)
                {
                    var work = Math.Clamp(Math.Max(timing.MainThreadMs - timing.PresentWaitMs, timing.RenderThreadMs), 0.1, 200.0);
                    worked((int)(work * 1000.0), App.TargetFrameRate);
                }
                m_Timed++;
                m_Main += timing.MainThreadMs;
                m_Render += timing.RenderThreadMs;
                m_MainWorst = Math.Max(m_MainWorst, timing.MainThreadMs);
                if (slow)
                {
                    m_SlowTimed++;
                    m_SlowMain += timing.MainThreadMs;
                }
            }
            if (!warming && IsStall(dt) && m_StallsNow <= 11 && m_Stalls < 300 && Time.RealtimeSinceStartup > 20f)
                LogStall(dt, timed, hadCleanup, c);
        }

        var now = Time.UnscaledTime;
        if (now < m_Next)
            return;
        m_Next = now + 1f;
        OnceASecond();
    }

    // A frame is a stall when it is over 100 ms, or, within 10 s of a death or a checkpoint restore,
    // when it is over the larger of 40 ms and the long-frame limit.
    static bool IsStall(float dt)
    {
        if (dt > 0.1f)
            return true;
        var what = VeyPortMark.What;
        if (what != "Vey died" && what != "checkpoint restored")
            return false;
        return Time.RealtimeSinceStartup - VeyPortMark.When < 10f && dt > Math.Max(0.04f, s_LongFrame);
    }

    void LogStall(float dt, bool timed, bool hadCleanup, int cleanups)
    {
        m_Stalls++;
        m_StallsNow++;
        var line = "[VeyPort] stall " + (dt * 1000f).ToString("0", Inv) + " ms";
        if (timed)
            line += ", main thread " + m_Timing[0].MainThreadMs.ToString("0", Inv) + " ms, render thread " + m_Timing[0].RenderThreadMs.ToString("0", Inv) + " ms";
        line += VeyPortMark.Since();
        if (hadCleanup)
            line += ", a memory cleanup in this frame";
        EngineLog.Info(line + ", " + cleanups + " cleanups so far");
    }

    void OnceASecond()
    {
        var rate = ScreenRate;
        var hz = rate is null ? 0f : rate();
        var target = Target(hz);
        if (App.TargetFrameRate != target)
            App.TargetFrameRate = target;
        VeyPortScreen.Keep();
        if (MathF.Abs(hz - Hz) > 1f)
        {
            Hz = hz;
            EngineLog.Info("[VeyPort] screen " + hz.ToString("0.#", Inv) + " Hz, target " + target + " fps");
        }
        if (m_Time < 30f)
            return;
        EngineLog.Info(SpeedLine());
        m_StallsNow = 0;
        m_Time = 0;
        m_Worst = 0;
        m_Frames = 0;
        m_Slow = 0;
    }

    string SpeedLine()
    {
        string[]? fields = null;
        var stats = VeyPortPerfOverlay.PhoneStats;
        if (stats is not null)
        {
            try
            {
                fields = stats()?.Split('|');
            }
            catch (Exception)
            {
                // NOTE: the temperature is decoration on the speed line; a failing host must not cost it.
                fields = null;
            }
        }
        var temperature = fields is { Length: > 4 }
            ? ", " + fields[2] + " C" + (fields[3].Length == 0 ? "" : " " + fields[3])
            : "";
        return "[VeyPort] speed: " + (m_Frames / m_Time).ToString("0.0", Inv) + " fps, " + m_Slow + " slow frames, slowest "
            + (m_Worst * 1000f).ToString("0", Inv) + " ms" + temperature + Where() + VeyPortPhases.Text();
    }

    /// <summary>Puts the static settings back to their start values (tests only).</summary>
    internal static void Reset()
    {
        ScreenRate = null;
        Worked = null;
        Hz = 0;
        s_Want = 60;
        s_SlowFrame = 0.02f;
        s_LongFrame = 0.025f;
    }
}
