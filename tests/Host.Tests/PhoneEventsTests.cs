/*
 * Drives the phone side of the host without a phone. PhoneEventsTests boots an emulated Android
 * engine on a manual clock, then sends refresh-rate, memory, rotation and slowness events by call,
 * by key or by script, and reads the effects from the screen, the frame times and the log. The
 * runtime keeps static state, so it is reset before and after each test. The other classes check
 * the memory pressure watch against files the test rewrites, and the frame time statistics against
 * known lengths.
 */
using Engine.Clock;
using Engine.Devices;
using Engine.Display;
using Engine.Jni;
using Engine.Platform;
using Engine.Testing;
using VeyPort.Host;
using VeyPort.Host.Android;

namespace Host.Tests;

// The phone's own happenings on a running phone app: the runtime bound to the emulated host, booted
// as the app boots it, with the touch overlay and the phone watch over the game.
public sealed class PhoneEventsTests : IDisposable
{
    readonly TestEngine m_engine;

    public PhoneEventsTests()
    {
        // The reset comes first so that state left by an earlier test doesn't reach this boot. The
        // engine is created unstarted, because the settings file, the host registration and the
        // clock have to be in place before Start.
        ResetRuntime();
        m_engine = TestEngine.Create(RuntimePlatform.Android, display: new DisplayInfo(2400, 1080, 60f),
            startUpAssemblies: new[] { typeof(VeyPortAndroid).Assembly }, start: false);
        // Half of 2400x1080 makes the 1200x540 picture that the rotation test expects.
        File.WriteAllText(Path.Combine(m_engine.Root, "config", "graphics.ini"), "resolution_scale = 0.5\n");
        AndroidHost.Register(Path.Combine(m_engine.Root, "media"), Path.Combine(m_engine.Root, "config"), 60f);
        m_engine.Clock.FrameSeconds = 0;
        // Gives a frame 4 ms of work and no extra. That fits inside the 16.67 ms of a 60 Hz frame,
        // so frames normally last as long as the pacing says.
        SlowPhone.Install(m_engine.Clock, 0.004, 0);
        m_engine.Engine.Start();
        AndroidHost.ShowOverlay();
        PhoneWatch.Start();
        m_engine.Input.MousePresent = false;
        m_engine.Step();
    }

    public void Dispose()
    {
        // The engine goes first, while the host it runs on is still registered; the static state
        // is cleared last.
        m_engine.Dispose();
        AndroidHost.Unregister();
        ResetRuntime();
    }

    /// <summary>
    /// A runtime class that gains static state needs its reset here, or one test's values show up
    /// in the next. Clearing the pending JNI exception keeps a failed call from spoiling later
    /// ones.
    /// </summary>
    static void ResetRuntime()
    {
        VeyPortAndroid.Reset();
        VeyPortPaths.Reset();
        VeyPortPerfOverlay.Reset();
        VeyPortFrameRate.Reset();
        VeyPortPhases.Reset();
        VeyPortScreen.Reset();
        VeyPortBoot.Reset();
        SlowPhone.ExtraMs = 0;
        JniEnv.ExceptionClear();
    }

    /// <summary>
    /// Returns the matching log lines in log order from the whole life of the engine, so the tests
    /// take the last one for the newest or compare the full list.
    /// </summary>
    string[] Lines(string start) => m_engine.LogTexts.Where(t => t.StartsWith(start, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Holds the key for one frame and lets go in the next, so two presses in a row are seen as
    /// two.
    /// </summary>
    void Press(KeyCode key)
    {
        m_engine.SetKey(key, true);
        m_engine.Step();
        m_engine.SetKey(key, false);
        m_engine.Step();
    }

    [Fact]
    public void A_refresh_rate_change_reaches_the_host_field_and_the_governor_within_a_second()
    {
        Assert.Equal("[VeyPort] screen 60 Hz, target 60 fps", Lines("[VeyPort] screen")[^1]);
        foreach (var (hz, target) in new[] { (120f, 60), (144f, 72), (90f, 90) })
        {
            PhoneEvents.RefreshRate(hz);
            // At 90 fps 150 frames last about 1.67 seconds, which leaves the change more than a
            // second to get through.
            m_engine.Step(150);
            Assert.Equal(hz, VeyGameActivity.ScreenRate.Float);
            Assert.Equal("[VeyPort] screen " + hz + " Hz, target " + target + " fps", Lines("[VeyPort] screen")[^1]);
            Assert.Equal(target, App.TargetFrameRate);
            Assert.Equal(target, VeyGameActivity.TargetFps.Int);
            // The paced frames follow the new target.
            Assert.Equal(1.0 / target, Time.UnscaledDeltaTime, 4);
        }
    }

    [Fact]
    public void F5_steps_the_display_through_its_rates()
    {
        // Starts from 60 Hz. The fourth press wraps from 144 back to 60, and the fifth shows that
        // the round begins again.
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            Press(KeyCode.F5);
            seen.Add(Screen.RefreshRate);
        }
        Assert.Equal(new[] { 90f, 120f, 144f, 60f, 90f }, seen);
        Assert.Equal("[Android] display now at 90 Hz", Lines("[Android] display")[^1]);
    }

    [Fact]
    public void A_low_memory_warning_from_the_key_or_the_system_reaches_the_boot_handler()
    {
        Press(KeyCode.F6);
        Assert.Equal(new[] { "[Android] low memory (asked for)" }, Lines("[Android] low memory"));
        var warning = Assert.Single(Lines("[VeyPort] Android says memory is low"));
        Assert.Matches(@"^\[VeyPort\] Android says memory is low, memory \d+ MB, \d* free$", warning);
    }

    [Fact]
    public void In_portrait_the_saved_size_waits_and_back_in_landscape_it_is_asked_for_again()
    {
        Assert.Equal((1200, 540), (Screen.Width, Screen.Height));
        // Turns to portrait. The screen takes the full 1080x2400, and for 120 frames the runtime
        // must not ask for its saved landscape size.
        Press(KeyCode.F7);
        m_engine.Step(120);
        Assert.Equal((1080, 2400), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Empty(Lines("[VeyPort] picture"));

        PhoneEvents.Rotate(false);
        // The turn takes effect at once at full size; the saved 1200x540 comes back only after the
        // runtime has had frames to ask for it.
        Assert.Equal((2400, 1080), (Screen.Width, Screen.Height));
        m_engine.Step(120);
        Assert.Equal((1200, 540), (Screen.Width, Screen.Height));
        Assert.Equal(new[] { "[VeyPort] picture 2400x1080, asked for 1200x540 again" }, Lines("[VeyPort] picture"));
        Assert.Equal(new[] { "[Android] turned to portrait, picture 1080x2400", "[Android] turned to landscape, picture 2400x1080" }, Lines("[Android] turned"));
    }

    [Fact]
    public void A_slow_phone_makes_every_frame_longer_on_the_manual_clock()
    {
        m_engine.Step(10);
        Assert.Equal(1 / 60.0, Time.UnscaledDeltaTime, 6);
        Press(KeyCode.F8);
        m_engine.Step(5);
        // 4 ms of work and 40 ms extra make 44 ms, longer than a 60 Hz frame, so the work and not
        // the pacing sets the length.
        Assert.Equal(0.044, Time.UnscaledDeltaTime, 6);
        Assert.Equal(new[] { "[Android] slow phone: 40 ms more work a frame" }, Lines("[Android] slow"));
        PhoneEvents.Slow(0);
        m_engine.Step(5);
        Assert.Equal(1 / 60.0, Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Scripted_phone_events_happen_at_their_time()
    {
        var script = InputScript.Parse("frame 1 hz 120\nframe 2 lowmemory\nframe 3 rotate portrait\nframe 4 rotate landscape\nframe 5 slow 20\n");
        // No engine frame is run: applying the script is enough for the phone events to act. The
        // input states are thrown away because these events don't go through them.
        for (var f = 1; f <= 5; f++)
            script.Apply(new InputState(), f, 0, 100, 100);
        Assert.Equal(120f, Screen.RefreshRate);
        Assert.Equal(new[] { "[Android] low memory (input script line 2)" }, Lines("[Android] low memory"));
        Assert.Equal(2, Lines("[Android] turned").Length);
        Assert.Equal(20, SlowPhone.ExtraMs);
    }
}

public sealed class MemoryPressureTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("pressure-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// Rewrites the same file and returns its path, so a running MemoryPressure sees the new value
    /// at its next Check. The invariant culture keeps the decimal point whatever the machine's
    /// language.
    /// </summary>
    string Pressure(double avg10)
    {
        var p = Path.Combine(m_dir, "pressure");
        File.WriteAllText(p, "some avg10=" + avg10.ToString(System.Globalization.CultureInfo.InvariantCulture) + " avg60=0.00 avg300=0.00 total=12\nfull avg10=0.00 avg60=0.00 avg300=0.00 total=0\n");
        return p;
    }

    string Meminfo(long totalKb, long availableKb)
    {
        var p = Path.Combine(m_dir, "meminfo");
        File.WriteAllText(p, "MemTotal:       " + totalKb + " kB\nMemFree:         1000 kB\nMemAvailable:   " + availableKb + " kB\nBuffers:  12 kB\n");
        return p;
    }

    [Fact]
    public void Pressure_warns_once_when_it_rises_and_again_only_after_it_eased_and_30_seconds_passed()
    {
        // Available is a share: 4,000,000 of 8,000,000 kB is 0.5. The first warning comes at
        // second 1, so the rise at second 10 stays quiet and 31.5 is past the 30 seconds. At 33
        // nothing is said, as the pressure has not eased since.
        using var m = new MemoryPressure(Pressure(0), Meminfo(8_000_000, 4_000_000));
        Assert.False(m.Check(0));
        Assert.Equal((0.0, 0.5), (m.Pressure, m.Available));
        Pressure(12.5);
        Assert.True(m.Check(1));
        Assert.Equal(12.5, m.Pressure);
        Assert.False(m.Check(2));
        Pressure(0.5);
        Assert.False(m.Check(3));
        Pressure(40);
        Assert.False(m.Check(10));    // eased and rose again, but within the quiet time
        Assert.True(m.Check(31.5));   // still high once the quiet time is over
        Assert.False(m.Check(33));
    }

    [Fact]
    public void Little_memory_available_warns_too_and_missing_files_never_do()
    {
        // 300,000 of 8,000,000 kB is 3.75 percent, low enough to warn without a pressure file. A
        // value that can't be read is -1 and must not be taken for low memory.
        using var low = new MemoryPressure(Path.Combine(m_dir, "none"), Meminfo(8_000_000, 300_000));
        Assert.True(low.Check(0));
        Assert.Equal(-1, low.Pressure);
        using var none = new MemoryPressure(Path.Combine(m_dir, "none"), Path.Combine(m_dir, "nothing"));
        Assert.False(none.Check(0));
        Assert.Equal((-1.0, -1.0), (none.Pressure, none.Available));
    }

    [Fact]
    public void A_check_allocates_nothing()
    {
        using var m = new MemoryPressure(Pressure(1), Meminfo(8_000_000, 4_000_000));
        // One check runs before the count starts, so first-use allocations are left out of it.
        m.Check(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
            m.Check(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class FrameSpreadTests
{
    [Fact]
    public void The_spread_reads_the_median_the_99th_percentile_and_the_longest_frame()
    {
        var s = new FrameSpread();
        Assert.Equal("no frame times", s.Text());
        s.Add(0);  // the first frame has no length
        for (var i = 0; i < 980; i++)
            s.Add(1 / 60.0);
        for (var i = 0; i < 15; i++)
            s.Add(0.0172);
        for (var i = 0; i < 5; i++)
            s.Add(0.040);
        s.Add(0.9);
        // 980, 15, 5 and 1 make 1001; the zero is not counted. The 99th percentile lies near the
        // 991st shortest frame, among the 17.2 ms ones. Those are 0.53 ms from 16.67, inside the
        // 0.6 ms asked for in Within (995 frames) but outside the 0.5 ms used by Text (980 frames,
        // 97.9%).
        Assert.Equal(1001, s.Count);
        Assert.Equal(0.01667, s.Percentile(0.5), 5);
        Assert.Equal(0.0172, s.Percentile(0.99), 5);
        Assert.Equal(0.9, s.Max);
        Assert.Equal(995 / 1001.0, s.Within(1 / 60.0, 0.0006), 6);
        Assert.Equal("frame times p50 16.67 ms (97.9% within 0.5 ms of it), p99 17.20 ms, max 900.00 ms", s.Text());
    }

    [Fact]
    public void Frames_beyond_the_histogram_still_count_and_keep_their_length()
    {
        var s = new FrameSpread();
        s.Add(2.0);
        s.Add(3.0);
        // For frames this long the percentile is held just to a wide range, while Max and Count
        // must be exact.
        Assert.InRange(s.Percentile(0.5), 0.25, 3.0);
        Assert.Equal(3.0, s.Max);
        Assert.Equal(2, s.Count);
    }
}
