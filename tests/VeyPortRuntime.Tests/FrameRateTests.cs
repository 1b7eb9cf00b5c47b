/*
 * Runs the frame-rate governor in an engine whose clock moves only as the test wants, and checks
 * the target rate, the log lines and the reports to the host. The constructor adds a Work object
 * that spends time in each frame and puts the phase timer on the same clock. Start then wires the
 * host callbacks, applies the settings and creates the governor, and Frames steps the engine with
 * a chosen amount of work. The governor learns a frame's length at the next one, so tests add a
 * short frame before they read the log.
 */
using Engine.Clock;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class FrameRateTests : IDisposable
{
    // Spends manual-clock time inside each frame, as a game's scripts would; the pacing wait then
    // fills the rest of the frame period. A cleanup can be asked for in the frame too; it runs after the
    // governor, so the governor notices a cleanup at the next frame, as the one that frame follows.
    [RunOrder(100)]
    sealed class Work : Behaviour
    {
        /// <summary>
        /// Static, so that tests can steer the work without holding the component. The constructor
        /// must set Clock before the first frame, as OnFrame uses it unchecked.
        /// </summary>
        public static ManualClock? Clock;
        public static double Seconds;
        public static bool Collect;
        protected override void OnFrame()
        {
            Clock!.Advance(Seconds);
            if (Collect)
                GC.Collect(0);
            // One request gives one cleanup, even when several frames are stepped together.
            Collect = false;
        }
    }

    readonly TestEngine m_engine;
    /// <summary>
    /// Start hands this out through a lambda, so a new value reaches the governor the next time it
    /// asks.
    /// </summary>
    float m_rate = 60f;
    /// <summary>
    /// What the governor reported through Worked: microseconds of work and the target rate.
    /// </summary>
    readonly List<(int Us, int Fps)> m_worked = new();

    public FrameRateTests()
    {
        // Comes first, because the settings, marks and callbacks are static and would carry over
        // from an earlier test.
        Reset();
        m_engine = TestEngine.Create(RuntimePlatform.Android);
        // No fixed time is added per frame, so a frame's length comes from Work and the pacing
        // wait.
        m_engine.Clock.FrameSeconds = 0;
        Work.Clock = m_engine.Clock;
        new SceneObject("work").AddComponent<Work>();
        var clock = m_engine.Clock;
        // Counts microseconds of the manual clock, which the 1,000,000 ticks a second below must
        // match. Rounding keeps a time like 0.005 s from being cut down to 4999 because of how the
        // double is stored.
        VeyPortPhases.s_timer = () => (long)Math.Round(clock.Now * 1_000_000);
        VeyPortPhases.s_ticksPerSecond = 1_000_000;
    }

    public void Dispose()
    {
        m_engine.Dispose();
        Reset();
    }

    static void Reset()
    {
        VeyPortFrameRate.Reset();
        VeyPortPhases.Reset();
        VeyPortMark.Reset();
        VeyPortPerfOverlay.Reset();
        VeyPortShaderWarmup.Running = false;
        Work.Seconds = 0.004;
        Work.Collect = false;
    }

    VeyPortFrameRate Start(string rate = "60", string below = "slow", bool host = true)
    {
        if (host)
        {
            // Set before Create, so the governor has its host from the first frame on.
            VeyPortFrameRate.ScreenRate = () => m_rate;
            VeyPortFrameRate.Worked = (us, fps) => m_worked.Add((us, fps));
        }
        VeyPortFrameRate.Setup(rate, below);
        var governor = VeyPortFrameRate.Create();
        // Drops the lines that Setup and Create log, so tests count only what their own frames
        // cause.
        m_engine.ClearLog();
        return governor;
    }

    // Frames with the given work each; a frame of a second or more is a pause the governor leaves out.
    void Frames(int count, double work = 0.004)
    {
        Work.Seconds = work;
        m_engine.Step(count);
        // Back to the usual 4 ms, so a long frame never leaks into steps made without Frames.
        Work.Seconds = 0.004;
    }

    // Runs 0.004 s frames until the real time since start-up passes the stall rule's first 20 s.
    void PastTwentySeconds()
    {
        // One frame of 21 s passes the limit cheaply. Being longer than a second it is a pause, so
        // it logs no stall of its own.
        Frames(1, 21.0);
        Frames(2);
    }

    string[] Lines(string start) => m_engine.LogTexts.Where(t => t.StartsWith(start, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Only "30" and "60" are seen to work as rates: 45 falls back to 60. "Skip" with a capital is
    /// treated like "slow", so the word is matched by case. At 30 the step is held to two steps
    /// even with "slow".
    /// </summary>
    [Theory]
    [InlineData("30", "slow", 30, 0.037f, 0.045f, true, "[VeyPort] frame rate 30 at full speed, step 0.0200, at most 0.0367 s a frame")]
    [InlineData("60", "skip", 60, 0.02f, 0.025f, true, "[VeyPort] frame rate 60, skips frames below that, step 0.0200, at most 0.0367 s a frame")]
    [InlineData("60", "slow", 60, 0.02f, 0.025f, false, "[VeyPort] frame rate 60, slows down below that, step 0.0200, at most 0.3333 s a frame")]
    [InlineData("45", "Skip", 60, 0.02f, 0.025f, false, "[VeyPort] frame rate 60, slows down below that, step 0.0200, at most 0.3333 s a frame")]
    public void Setup_turns_the_two_settings_into_target_limits_and_largest_step(string rate, string below, int want, float slow, float longFrame, bool twoSteps, string line)
    {
        // Taken before Setup, because "slow" at 60 must leave the engine's own largest step
        // untouched.
        var before = Time.MaximumDeltaTime;
        VeyPortFrameRate.Setup(rate, below);
        Assert.Equal(want, App.TargetFrameRate);
        Assert.Equal(want, VeyPortFrameRate.s_Want);
        Assert.Equal(slow, VeyPortFrameRate.s_SlowFrame);
        Assert.Equal(longFrame, VeyPortFrameRate.s_LongFrame);
        Assert.Equal(twoSteps ? VeyPortFrameRate.TwoSteps : before, Time.MaximumDeltaTime);
        Assert.Equal(new[] { line }, Lines("[VeyPort] frame rate"));
    }

    /// <summary>
    /// 144 / 60 = 2.4, so the divisor is 2 and the target 72; for a wanted 30 it is 144 / 30 = 4.8,
    /// so 4 and 36. 165 / 2 = 82.5 rounds up to 83. At 90 Hz a divisor of 2 would give 45, below
    /// the wanted 60, so the full 90 is used. A rate of 0 or NaN gives the wanted rate itself.
    /// </summary>
    [Theory]
    [InlineData(60, 0f, 60)]
    [InlineData(60, 59.94f, 60)]
    [InlineData(60, 60f, 60)]
    [InlineData(60, 60.8f, 61)]
    [InlineData(60, 90f, 90)]
    [InlineData(60, 120f, 60)]
    [InlineData(60, 144f, 72)]
    [InlineData(60, 165f, 83)]
    [InlineData(60, 240f, 60)]
    [InlineData(60, float.NaN, 60)]
    [InlineData(30, 60f, 30)]
    [InlineData(30, 90f, 30)]
    [InlineData(30, 120f, 30)]
    [InlineData(30, 144f, 36)]
    public void Target_is_the_refresh_rate_over_its_largest_divisor_that_keeps_the_wanted_rate(int want, float hz, int target)
    {
        VeyPortFrameRate.s_Want = want;
        Assert.Equal(target, VeyPortFrameRate.Target(hz));
    }

    /// <summary>
    /// Each text starts with a space because the entries are joined straight after the line's
    /// colon. Zero takes a plus sign, and 0.0261 s shows as 26 ms.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, 0.048f, true, " -1.50s 48ms*")]
    [InlineData(1.07f, 0.033f, false, " +1.07s 33ms")]
    [InlineData(0f, 0.0261f, false, " +0.00s 26ms")]
    [InlineData(-0.42f, 0.061f, true, " -0.42s 61ms*")]
    public void Frame_text_carries_the_sign_the_length_and_the_cleanup_star(float rel, float len, bool gc, string text)
    {
        Assert.Equal(text, VeyPortFrameRate.Frame(rel, len, gc));
    }

    [Fact]
    public void Create_makes_one_hidden_kept_governor_installs_phase_timing_and_names_the_cleanup_manner()
    {
        VeyPortFrameRate.Setup("60", "slow");
        var governor = VeyPortFrameRate.Create();
        Assert.Equal(VeyPortFrameRate.ObjectName, governor.SceneObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, governor.SceneObject.HideFlags);
        Assert.True(VeyPortPhases.s_On);
        var line = Assert.Single(Lines("[VeyPort] memory cleanup: "));
        Assert.Matches(@"^\[VeyPort\] memory cleanup: (incremental, \d+(\.\d)? ms a frame|all at once), mode Enabled$", line);

        Engine.Scenes.SceneManager.RegisterBuiltIn("next", _ => { });
        // An empty scene replaces the current one. Work disappearing below proves that the load
        // really cleared objects, so the governor staying means something.
        Engine.Scenes.SceneManager.Load("next");
        m_engine.Step(2);
        Assert.Same(governor, Assert.Single(EngineObject.FindAll<VeyPortFrameRate>()));
        Assert.Empty(EngineObject.FindAll<Work>());
    }

    [Fact]
    public void The_screen_line_and_the_target_follow_the_refresh_rate_once_a_second()
    {
        Start();
        Frames(1);
        Assert.Equal(new[] { "[VeyPort] screen 60 Hz, target 60 fps" }, Lines("[VeyPort] screen"));
        Assert.Equal(60, App.TargetFrameRate);

        // A change this small moves the target to 61, but must not write a second screen line.
        m_rate = 60.8f;
        Frames(70);
        Assert.Equal(61, App.TargetFrameRate);
        Assert.Single(Lines("[VeyPort] screen"));

        m_rate = 90f;
        Frames(70);
        Assert.Equal(90, App.TargetFrameRate);
        Assert.Equal("[VeyPort] screen 90 Hz, target 90 fps", Lines("[VeyPort] screen")[^1]);
        Assert.Equal(90f, VeyPortFrameRate.Hz);

        m_rate = 144f;
        // Frames now run at 90 a second, so 70 would last only 0.78 s and could miss the check
        // that comes once a second; 100 last 1.1 s.
        Frames(100);
        Assert.Equal("[VeyPort] screen 144 Hz, target 72 fps", Lines("[VeyPort] screen")[^1]);
        Assert.Equal(72, m_worked[^1].Fps);
    }

    [Fact]
    public void Without_a_host_the_target_stays_the_wanted_rate_and_nothing_is_reported()
    {
        Start(host: false);
        Frames(200);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Empty(Lines("[VeyPort] screen"));
        Assert.Equal(0f, VeyPortFrameRate.Hz);
    }

    [Fact]
    public void The_host_hears_each_frame_s_work_and_the_target()
    {
        Start();
        Frames(10, 0.005);
        // The frame's main-thread time less its wait for presentation: the 5 ms of work.
        Assert.All(m_worked.Skip(2), w =>
        {
            Assert.InRange(w.Us, 4999, 5000);
            Assert.Equal(60, w.Fps);
        });
    }

    [Fact]
    public void No_stall_is_logged_in_the_first_20_seconds_however_long_the_frames()
    {
        Start();
        Frames(5);
        // Half a second is far over the stall limit yet short of a pause, so only the 20 s rule
        // keeps these frames quiet. The same length logs a line once that time has passed.
        Frames(3, 0.5);
        Frames(5);
        Assert.Empty(Lines("[VeyPort] stall"));
        PastTwentySeconds();
        Frames(1, 0.5);
        Frames(2);
        Assert.Single(Lines("[VeyPort] stall"));
    }

    [Fact]
    public void A_stall_line_tells_the_thread_times_the_mark_and_the_cleanups()
    {
        Start();
        PastTwentySeconds();
        VeyPortMark.Set("asking for cave");
        Frames(1, 0.25);
        // The long frame is judged here, at the start of the frame after it.
        Frames(1);
        var line = Assert.Single(Lines("[VeyPort] stall"));
        Assert.Matches(@"^\[VeyPort\] stall 250 ms, main thread 250 ms, render thread 0 ms, 0\.\d s after asking for cave, \d+ cleanups so far$", line);

        Work.Collect = true;
        Frames(1, 0.2);
        Frames(1);
        Assert.Matches(@"^\[VeyPort\] stall 200 ms, .*, a memory cleanup in this frame, \d+ cleanups so far$", Lines("[VeyPort] stall")[^1]);
    }

    /// <summary>
    /// The cases sit on both sides of each limit. After a restore 50 ms is a stall at 8 s but not
    /// at 12 s, where it takes 110 ms. After a death 45 ms counts and 39 ms doesn't. Other marks
    /// don't lower the limit, and exactly 100 ms is not yet a stall.
    /// </summary>
    [Theory]
    [InlineData("checkpoint restored", 8.0, 0.05, true)]
    [InlineData("checkpoint restored", 12.0, 0.05, false)]
    [InlineData("checkpoint restored", 12.0, 0.11, true)]
    [InlineData("Vey died", 2.0, 0.045, true)]
    [InlineData("Vey died", 2.0, 0.039, false)]
    [InlineData("asking for cave", 2.0, 0.05, false)]
    [InlineData(null, 0.0, 0.1, false)]
    [InlineData(null, 0.0, 0.1001, true)]
    public void A_stall_is_over_100_ms_or_over_40_ms_within_10_s_of_a_death_or_restore(string? mark, double after, double frame, bool stall)
    {
        Start();
        PastTwentySeconds();
        if (mark is not null)
            VeyPortMark.Set(mark);
        // Lets the time since the mark pass in a single frame. Whatever it logs is cleared before
        // the frame under test.
        Frames(1, after);
        Frames(2);
        m_engine.ClearLog();
        // A frame of exactly the length asked for: the time spent in it is the whole frame.
        Frames(1, frame);
        Frames(1);
        Assert.Equal(stall, Lines("[VeyPort] stall").Length == 1);
    }

    [Fact]
    public void At_most_12_stall_lines_come_between_two_speed_lines()
    {
        Start();
        PastTwentySeconds();
        // 14 stalls of 150 ms last 2.1 s, far less than the 30 s between speed lines, so no speed
        // line comes in between to restart the count.
        for (var i = 0; i < 14; i++)
            Frames(1, 0.15);
        Frames(1);
        Assert.Equal(12, Lines("[VeyPort] stall").Length);
    }

    [Fact]
    public void The_speed_line_sums_up_30_seconds_of_counted_frames()
    {
        // The third and fourth fields come out in the speed line as "41.5 C hot".
        VeyPortPerfOverlay.PhoneStats = () => "812|1204|41.5|hot|23";
        Start();
        Frames(1);
        m_engine.ClearLog();
        // 29.95 s at 60 a second with three slow frames (30 ms of work each), then a pause that isn't counted.
        Frames(600);
        Frames(1, 0.03);
        Frames(600);
        Frames(1, 0.03);
        Frames(1, 0.03);
        // Over a second, so it is left out: the line must still give 30 ms as the slowest frame,
        // not 5 s.
        Frames(1, 5.0);
        // The frames before the pause make about 20.09 s and these 10.33 s, so the 30 s are passed
        // once, within this run, and a second line is far off.
        Frames(620);
        var line = Assert.Single(Lines("[VeyPort] speed: "));
        Assert.Matches(@"^\[VeyPort\] speed: (59|60)\.\d fps, 3 slow frames, slowest 30 ms, 41\.5 C hot, main thread 16\.\d ms \(slow frames 30\.0\), worst 30, render thread 0\.0 ms, \d+ memory cleanups, a frame: steps 0\.0 ms \(0\.\d\d\), scripts \d\.\d, late 0\.0, drawing and waiting 1\d\.\d$", line);
    }

    [Fact]
    public void Frames_during_the_warm_up_never_log_a_stall_or_reach_the_death_windows()
    {
        var governor = Start();
        PastTwentySeconds();
        VeyPortShaderWarmup.Running = true;
        VeyPortMark.Set("Vey died");
        // 0.3 s would be a stall by length alone, and the death mark is fresh, so only the running
        // warm-up keeps the log empty.
        Frames(2, 0.3);
        Frames(1);
        Assert.Empty(Lines("[VeyPort] stall"));
        Assert.Empty(Lines("[VeyPort] frames over"));
        Assert.Equal(0, governor.m_Deaths);
        VeyPortShaderWarmup.Running = false;
        Frames(1);
        // The mark set during the warm-up isn't lost: it is counted at the first frame after the
        // warm-up ends.
        Assert.Equal(1, governor.m_Deaths);
    }

    [Fact]
    public void The_per_frame_step_allocates_nothing_while_it_logs_nothing()
    {
        Start();
        // Over a second of frames, so that the first screen line and a check of the refresh rate
        // are done before allocation is measured.
        Frames(70);
        Assert.Equal(0, m_engine.SteadyAllocation());
    }
}
