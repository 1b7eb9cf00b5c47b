/*
 * Checks the glue that VeyPortAndroid.Init builds between the runtime and the Android activity
 * over JNI, with FakeHost playing the Java side. Init reads the folders, logs one start line and
 * fills static hooks on the pad, the overlay and the frame rate code. After that an input read
 * polls the host fields, at most once a frame, and the same poll sends the touch UI state back. A
 * test therefore creates its FakeHost before Init, changes host fields, steps a frame and then
 * reads input.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Jni;
using Engine.Log;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class VeyPortAndroidTests : IDisposable
{
    readonly TestEngine m_engine;

    public VeyPortAndroidTests()
    {
        // The uneven size makes a swap of width and height show up in the pointer tests.
        m_engine = TestEngine.Create(RuntimePlatform.Android, display: new Engine.Platform.DisplayInfo(2000, 1000, 90f));
        m_engine.Step();
    }

    public void Dispose()
    {
        m_engine.Dispose();
    }

    /// <summary>
    /// Only the runtime's own lines, so messages from the engine do not upset the counts.
    /// </summary>
    IEnumerable<LogEntry> VeyPortLines => m_engine.Log.Where(e => e.Message.StartsWith("[VeyPort]", StringComparison.Ordinal));

    [Fact]
    public void A_missing_activity_class_logs_one_error_installs_nothing_and_input_reads_stay_neutral()
    {
        // No FakeHost was created, so the class lookup fails.
        VeyPortAndroid.Init();
        m_engine.Step();
        var line = Assert.Single(VeyPortLines);
        Assert.Equal(("[VeyPort] VeyGameActivity not found", LogType.Error), (line.Message, line.Type));
        // A failed lookup leaves a Java exception pending, and JNI calls made while one is pending
        // are not allowed, so Init must clear it.
        Assert.False(JniEnv.ExceptionCheck());
        Assert.Null(VeyPortVirtualPad.PollTouch);
        Assert.Null(VeyPortVirtualPad.Rumble);
        Assert.Null(VeyPortPerfOverlay.PhoneStats);
        Assert.Null(VeyPortFrameRate.ScreenRate);
        Assert.False(VeyPortVirtualPad.GetButton(0));
        // Without a host the pointer rests at the middle of the 2000 x 1000 display.
        Assert.Equal(new Vector3(1000, 500, 0), VeyPortPointer.MousePosition);
        Assert.False(VeyPortPointer.AnyKey);
    }

    [Fact]
    public void Binding_announces_the_folders_and_fills_every_hook()
    {
        var host = new FakeHost();
        host.A("sDataRoot").Object = "/phone/media";
        host.A("sConfigDir").Object = "/phone/config";
        host.A("sScreenRate").Float = 90f;
        // Counted after the host is built and before Init, so the difference is what Init keeps.
        var refs = JniEnv.LiveReferenceCount;
        VeyPortAndroid.Init();
        Assert.Equal("[VeyPort] data root /phone/media, config /phone/config", Assert.Single(VeyPortLines).Message);
        Assert.Equal(("/phone/media", "/phone/config"), (VeyPortPaths.DataRoot, VeyPortPaths.ConfigDir));
        Assert.Equal(90f, VeyPortFrameRate.ScreenRate!());
        Assert.Equal("812|1204|41.5||23", VeyPortPerfOverlay.PhoneStats!());
        // Strengths are limited to 1: the 2 arrives as 1 and 0.25 passes unchanged.
        VeyPortVirtualPad.Vibrate(new Vector2(0.25f, 2f));
        Assert.Equal((0.25f, 1f), Assert.Single(host.Rumbles));
        // Global references to the two classes stay; every local one was deleted.
        Assert.Equal(refs + 2, JniEnv.LiveReferenceCount);
        // Each call gets a Java string. Its local reference must be released, or the count would
        // climb with every refresh of the overlay.
        VeyPortPerfOverlay.PhoneStats();
        Assert.Equal(refs + 2, JniEnv.LiveReferenceCount);
    }

    [Fact]
    public void Worked_writes_the_work_figure_and_the_target_into_the_activity()
    {
        var host = new FakeHost();
        VeyPortAndroid.Init();
        VeyPortFrameRate.Worked!(16000, 60);
        Assert.Equal((16000, 60), (host.A("sWorkUs").Int, host.A("sTargetFps").Int));
        VeyPortFrameRate.Worked(8000, 30);
        Assert.Equal((8000, 30), (host.A("sWorkUs").Int, host.A("sTargetFps").Int));
    }

    [Fact]
    public void Empty_folders_read_as_unset_and_the_start_line_shows_them_empty()
    {
        var host = new FakeHost();
        host.A("sDataRoot").Object = "";
        VeyPortAndroid.Init();
        Assert.Null(VeyPortPaths.DataRoot);
        Assert.Null(VeyPortPaths.ConfigDir);
        // Unset folders print as nothing, so the expected line ends in a space.
        Assert.Equal("[VeyPort] data root , config ", Assert.Single(VeyPortLines).Message);
    }

    [Theory]
    [InlineData("sWheel", "NoSuchFieldError", false, false)]    // before the folders: nothing installed
    [InlineData("pad.sLost", "NoSuchFieldError", false, false)]
    [InlineData("stats", "NoSuchMethodError", true, false)]     // rumble bound before stats stays bound
    [InlineData("sTargetFps", "NoSuchFieldError", true, true)]  // stats and screen rate bound before it
    public void A_host_class_that_lacks_a_member_fails_binding_at_that_member_and_keeps_the_hooks_before_it(string missing, string error, bool rumble, bool stats)
    {
        // Creating the host is enough to register its classes, so the object is not kept.
        new FakeHost(skip: missing);
        VeyPortAndroid.Init();
        var line = Assert.Single(VeyPortLines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("[VeyPort] Android glue failed: ", line.Message);
        // The pad. prefix only tells FakeHost which class lacks the member; the logged error has
        // the bare name.
        Assert.Contains(missing.Replace("pad.", ""), line.Message);
        Assert.Contains(error, line.Message);
        Assert.False(JniEnv.ExceptionCheck());
        Assert.Equal(rumble, VeyPortVirtualPad.Rumble is not null);
        Assert.Equal(stats, VeyPortPerfOverlay.PhoneStats is not null);
        // Null in every row, even the one that fails last, so polling starts only after all these
        // members are bound.
        Assert.Null(VeyPortVirtualPad.PollTouch);
    }

    [Fact]
    public void A_poll_feeds_the_pad_and_the_pointer_from_the_host_fields()
    {
        var host = new FakeHost();
        VeyPortAndroid.Init();
        // Mouse and pad buttons share one integer, a bit for each.
        host.A("sButtons").Int = (1 << VeyPortVirtualPad.ButtonX) | VeyPortPointer.MouseBit;
        // A stick at (3, 4) has length 5 and is scaled back to length 1, so X reads 3 / 5 = 0.6.
        // The right stick below, at -0.9, is within the limit and stays as it is.
        host.A("sLX").Float = 3;
        host.A("sLY").Float = 4;
        // The cursor comes as a share of the screen: 0.25 of 2000 is 500 and 1 of 1000 is 1000.
        host.A("sCursorX").Float = 0.25f;
        host.A("sCursorY").Float = 1f;
        host.A("sWheel").Float = 3;
        // The two button fields are combined: X from one and Start from the other both read as
        // pressed.
        host.P("sButtons").Int = 1 << VeyPortVirtualPad.Start;
        host.P("sRX").Float = -0.9f;
        host.P("sInUse").Bool = true;
        // Starts a new frame, so that the next input read polls the host.
        m_engine.Step();
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonX));
        Assert.True(VeyPortVirtualPad.GetButton(VeyPortVirtualPad.Start));
        Assert.Equal(0.6f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickX), 5);
        Assert.Equal(-0.9f, VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.RightStickX));
        Assert.True(VeyPortVirtualPad.GamepadInUse);
        Assert.Equal(new Vector3(500, 1000, 0), VeyPortPointer.MousePosition);
        Assert.True(VeyPortPointer.GetKey(KeyCode.Mouse0));
        Assert.Equal(3f, VeyPortPointer.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void The_touch_ui_state_is_written_only_when_it_changes_and_minus_one_is_never_written()
    {
        var host = new FakeHost();
        var ui = host.A("sUi");
        ui.Int = 777; // a value the host holds before the runtime writes
        VeyPortAndroid.Init();
        var value = -1;
        VeyPortTouchUi.State = () => value;
        m_engine.Step();
        // The result does not matter here; the read is what sets off the poll.
        VeyPortVirtualPad.GetButton(0);
        Assert.Equal(777, ui.Int);
        value = 5;
        m_engine.Step();
        VeyPortVirtualPad.GetButton(0);
        Assert.Equal(5, ui.Int);
        // Only a change is written, so a value the host puts there survives later polls.
        ui.Int = 99;
        for (var i = 0; i < 3; i++)
        {
            m_engine.Step();
            VeyPortVirtualPad.GetButton(0);
            Assert.Equal(99, ui.Int);
        }
        // A frame without input reads performs no poll.
        value = 6;
        m_engine.Step();
        Assert.Equal(99, ui.Int);
        VeyPortPointer.GetAxis("Mouse ScrollWheel"); // not a refreshing read
        Assert.Equal(99, ui.Int);
        // AnyKey does refresh, so the 6 that has been waiting is written now.
        _ = VeyPortPointer.AnyKey;
        Assert.Equal(6, ui.Int);
    }

    [Fact]
    public void A_state_query_that_always_throws_is_logged_once_and_sends_the_fallback_on_the_thirtieth_poll()
    {
        var host = new FakeHost();
        var ui = host.A("sUi");
        VeyPortAndroid.Init();
        m_engine.ClearLog();
        VeyPortTouchUi.State = () => throw new InvalidOperationException("menu gone");
        var writes = new List<int>();
        for (var poll = 1; poll <= 40; poll++)
        {
            m_engine.Step();
            // Planted before each poll, so even a repeated write of the same value would show.
            ui.Int = -2;
            VeyPortVirtualPad.GetButton(0);
            writes.Add(ui.Int);
        }
        Assert.All(writes.Take(29), w => Assert.Equal(-2, w));
        // Index 29 is the thirtieth poll. Later polls fail as well, but the fallback has already
        // been sent and is not written again.
        Assert.Equal(524033, writes[29]);
        Assert.All(writes.Skip(30), w => Assert.Equal(-2, w));
        var line = Assert.Single(m_engine.Log);
        Assert.StartsWith("[VeyPort] touch state: System.InvalidOperationException: menu gone", line.Message);
        Assert.Equal(LogType.Error, line.Type);
    }

    [Fact]
    public void One_success_restarts_the_failure_count_and_no_second_line_is_logged()
    {
        var host = new FakeHost();
        var ui = host.A("sUi");
        VeyPortAndroid.Init();
        m_engine.ClearLog();
        var poll = 0;
        // Polls 1 to 29 throw, poll 30 succeeds and 31 onwards throw again. The thirtieth failure
        // in a row is therefore poll 60; a count that did not restart would reach thirty at poll
        // 31.
        VeyPortTouchUi.State = () => ++poll == 30 ? 1 : throw new InvalidOperationException("flaky");
        var fallbackAt = -1;
        for (var i = 1; i <= 70 && fallbackAt < 0; i++)
        {
            m_engine.Step();
            VeyPortVirtualPad.GetButton(0);
            if (ui.Int == 524033)
                fallbackAt = i;
            if (i == 30)
                Assert.Equal(1, ui.Int);
        }
        Assert.Equal(60, fallbackAt);
        // By now 59 polls have thrown, and still there is one line.
        Assert.Single(m_engine.Log);
    }

    [Fact]
    public void A_null_stats_result_reads_as_empty_and_a_failing_rumble_is_logged_once_and_not_passed_on()
    {
        // The usual rumble is left out so that one with the same signature, two floats and no
        // result, can be added that throws.
        var host = new FakeHost(skip: "rumble");
        host.Pad.AddMethod("rumble", "(FF)V", _ => throw new IOException("motor"));
        VeyPortAndroid.Init();
        // Drops the start line, so the single entry expected below can only come from rumble.
        m_engine.ClearLog();
        host.StatsText = null;
        Assert.Equal("", VeyPortPerfOverlay.PhoneStats!());
        // Called twice: neither call may throw, and only the first may log.
        VeyPortVirtualPad.Vibrate(Vector2.One);
        VeyPortVirtualPad.Vibrate(Vector2.One);
        Assert.False(JniEnv.ExceptionCheck());
        var line = Assert.Single(m_engine.Log);
        Assert.StartsWith("[VeyPort] rumble: ", line.Message);
        Assert.Contains("motor", line.Message);
    }

    [Fact]
    public void One_frame_of_input_reads_with_a_bound_host_allocates_nothing()
    {
        var host = new FakeHost();
        var buttons = host.A("sButtons");
        VeyPortAndroid.Init();
        var state = 1;
        VeyPortTouchUi.State = () => state;
        void Frame()
        {
            m_engine.Step();
            // Flipping a button bit and the touch state in each frame makes every poll carry a
            // change and write to the host, which is the busiest path.
            buttons.Int ^= 1;
            state ^= 4;
            VeyPortVirtualPad.GetButton(0);
            VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickX);
            _ = VeyPortPointer.MousePosition;
            _ = VeyPortPointer.AnyKey;
            VeyPortPointer.GetKey(KeyCode.Mouse0);
            VeyPortPointer.GetAxis("Mouse ScrollWheel");
        }
        // Warm-up frames, so that one-time allocations are over before the count begins.
        for (var i = 0; i < 10; i++)
            Frame();
        // Counts this thread alone, so work on other threads cannot spoil the result. The 200
        // frames include the engine step, which must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
            Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
