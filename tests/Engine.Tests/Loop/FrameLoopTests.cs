using Engine.Clock;
using Engine.Devices;
using Engine.Graphics;
using Engine.Headless;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Testing;

namespace Engine.Tests.Loop;

public class FrameLoopTests
{
    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void OnFixedStep() => Steps++;
    }

    [Theory]
    // frame length, fixed step, time scale, frames -> fixed steps in total (the first frame has no length)
    [InlineData(0.02, 0.02f, 1f, 11, 10)]
    [InlineData(0.04, 0.02f, 1f, 11, 20)]
    [InlineData(0.01, 0.02f, 1f, 11, 5)]
    [InlineData(0.02, 0.02f, 0f, 11, 0)]
    [InlineData(0.02, 0.02f, 0.5f, 11, 5)]
    public void Fixed_steps_run_zero_or_more_times_a_frame_following_game_time(double frame, float step, float scale, int frames, int expected)
    {
        using var t = TestEngine.Create(frameSeconds: frame);
        Time.FixedDeltaTime = step;
        Time.TimeScale = scale;
        var c = new SceneObject().AddComponent<FixedCounter>();
        t.Step(frames);
        Assert.InRange(c.Steps, expected - 1, expected);
    }

    [Fact]
    public void The_largest_time_step_clamps_a_long_frame_and_real_time_reads_live()
    {
        using var t = TestEngine.Create(frameSeconds: 1.0);
        Time.MaximumDeltaTime = 0.1f;
        t.Step(2);
        Assert.Equal(1f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(0.1f, Time.DeltaTime, 4);
        var atFrameStart = Time.UnscaledTime;
        t.Clock.Advance(0.25);
        Assert.Equal(atFrameStart, Time.UnscaledTime);
        Assert.Equal(atFrameStart + 0.25f, Time.RealtimeSinceStartup, 3);
    }

    struct Mine { }

    [Fact]
    public void The_loop_can_be_read_changed_and_handed_back()
    {
        using var t = TestEngine.Create();
        var loop = FrameLoop.Current;
        Assert.Equal(new[] { typeof(FramePhases.Initialization), typeof(FramePhases.EarlyFrame), typeof(FramePhases.FixedStep), typeof(FramePhases.Frame), typeof(FramePhases.LateFrame), typeof(FramePhases.EndOfFrame) },
            loop.SubSteps.Select(p => p.Id));
        var calls = new List<string>();
        var i = Array.FindIndex(loop.SubSteps, p => p.Id == typeof(FramePhases.Frame));
        var subs = loop.SubSteps[i].SubSteps.ToList();
        subs.Insert(0, new LoopEntry(typeof(Mine), () => calls.Add("before")));
        subs.Add(new LoopEntry(typeof(Mine), () => calls.Add("after")));
        loop.SubSteps[i].SubSteps = subs.ToArray();
        // Editing the copy changes nothing until it is handed back.
        t.Step();
        Assert.Empty(calls);
        FrameLoop.Set(loop);
        t.Step(2);
        Assert.Equal(new[] { "before", "after", "before", "after" }, calls);
        Assert.Throws<ArgumentException>(() => FrameLoop.Set(new LoopEntry(null!)));
    }

    sealed class Busy : Behaviour
    {
        protected override void OnFrame() => Time.Clock.WaitUntil(Time.RealtimeSinceStartupDouble + 0.004);
    }

    [Fact]
    public void Pacing_holds_a_frame_to_the_target_rate_and_frame_timings_report_it()
    {
        using var t = TestEngine.Create(frameSeconds: 0);
        Engine.Platform.App.TargetFrameRate = 50;
        new SceneObject().AddComponent<Busy>();
        t.Step(5);
        var start = Time.RealtimeSinceStartupDouble;
        t.Step(10);
        Assert.Equal(0.2, Time.RealtimeSinceStartupDouble - start, 3);
        FrameTimings.Capture();
        var into = new FrameTiming[1];
        Assert.Equal(1, FrameTimings.GetLatest(into, 1));
        Assert.Equal(20, into[0].MainThreadMs, 1);
        Assert.Equal(16, into[0].PresentWaitMs, 1);
    }

    struct LateWake { }

    sealed class FrameLengths : Behaviour
    {
        public readonly List<double> Ms = new();
        protected override void OnFrame() => Ms.Add(Math.Round(Time.UnscaledDeltaTime * 1000, 2));
    }

    [Fact]
    public void A_wake_up_a_little_late_evens_out_and_a_later_one_is_followed_by_a_whole_period()
    {
        using var t = TestEngine.Create(frameSeconds: 0);
        Engine.Platform.App.TargetFrameRate = 50;
        var lengths = new SceneObject().AddComponent<FrameLengths>();
        // The wait of frame 6 wakes 0.1 ms late, that of frame 12 wakes 3 ms late (a step after the
        // pacing wait moves the clock on, as a late wake-up does).
        var frame = 0;
        var loop = FrameLoop.Current;
        var end = Array.FindIndex(loop.SubSteps, p => p.Id == typeof(FramePhases.EndOfFrame));
        loop.SubSteps[end].SubSteps = loop.SubSteps[end].SubSteps
            .Append(new LoopEntry(typeof(LateWake), () =>
            {
                frame++;
                if (frame == 6) t.Clock.Advance(0.0001);
                if (frame == 12) t.Clock.Advance(0.003);
            }))
            .ToArray();
        FrameLoop.Set(loop);
        t.Step(16);
        // Each frame's length as the next frame sees it: the late frame is long; after the small
        // lateness the next one is short by as much, after the large one it is a whole period.
        Assert.Equal(new[] { 0, 20, 20, 20, 20, 20, 20.1, 19.9, 20, 20, 20, 20, 23, 20, 20, 20 }, lengths.Ms);
    }

    [Fact]
    public void Run_steps_until_its_frame_limit_or_a_quit_and_leaves_quitting_to_the_caller()
    {
        using var t = TestEngine.Create();
        var after = 0;
        Assert.Equal(5, t.Engine.Run(maxFrames: 5, afterFrame: () => after++));
        Assert.Equal((5, 5, false), (Time.FrameCount, after, t.Engine.HasQuit));

        new SceneObject("quitter").AddComponent<QuitOnThirdFrame>();
        Assert.Equal(3, t.Engine.Run());
        Assert.False(t.Engine.HasQuit);
        t.Engine.Quit();
        Assert.True(t.Engine.HasQuit);
    }

    [Fact]
    public void Run_paces_every_frame_but_the_last_one_it_was_asked_for()
    {
        using var t = TestEngine.Create(frameSeconds: 0);
        Engine.Platform.App.TargetFrameRate = 50;
        new SceneObject().AddComponent<Busy>();
        t.Step(3);
        var start = Time.RealtimeSinceStartupDouble;
        Assert.Equal(5, t.Engine.Run(maxFrames: 5));
        // Four whole periods, then the fifth frame's own 4 ms: nothing comes after it to wait for.
        Assert.Equal(0.084, Time.RealtimeSinceStartupDouble - start, 3);
        // Stepped on, the engine paces again: five whole periods (the first of them began after its
        // deadline, since the last frame had no wait, so it gets a whole period, not a catch-up).
        start = Time.RealtimeSinceStartupDouble;
        t.Step(5);
        Assert.Equal(0.1, Time.RealtimeSinceStartupDouble - start, 3);
    }

    sealed class QuitOnThirdFrame : Behaviour
    {
        int m_frames;

        protected override void OnFrame()
        {
            if (++m_frames == 3)
                Engine.Platform.App.Quit();
        }
    }

    // A clock and a back end that write down, in one list, each frame's work, each draw list drawn (with
    // the frame it came from), each pacing wait and each picture shown (with the frame it shows), at the
    // clock's time in milliseconds. Showing takes ShowSeconds of the clock, as a swap would, and the next
    // show NextShowExtra more, as a slow swap would.
    sealed class Recorder : IClock
    {
        readonly ManualClock m_clock = new(0);
        public readonly List<string> Events = new();
        public double ShowSeconds;
        public double NextShowExtra;
        public double Now => m_clock.Now;
        public void WaitUntil(double until)
        {
            Add("wait");
            m_clock.WaitUntil(until);
        }
        public void Advance(double seconds) => m_clock.Advance(seconds);
        public void Add(string what) => Events.Add(what + " " + Math.Round(Now * 1000, 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    sealed class RecordingBackend(HeadlessBackend inner, Recorder recorder) : IBackend
    {
        int m_drawn;
        public string Name => inner.Name;
        public GraphicsFacts Graphics => inner.Graphics;
        public DisplayInfo Display => inner.Display;
        public bool CloseRequested => inner.CloseRequested;
        public void Open(BackendOptions options) => inner.Open(options);
        public void PollInput(InputState state, int renderWidth, int renderHeight) => inner.PollInput(state, renderWidth, renderHeight);
        public int CreateTexture(int width, int height, FilterMode filter, WrapMode wrap) => inner.CreateTexture(width, height, filter, wrap);
        public void UploadTexture(int handle, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps) => inner.UploadTexture(handle, width, height, pixels, mipmaps);
        public void SetSampling(int handle, FilterMode filter, WrapMode wrap) => inner.SetSampling(handle, filter, wrap);
        public void DestroyTexture(int handle) => inner.DestroyTexture(handle);
        public int CreateRenderTarget(int width, int height, int depthBits) => inner.CreateRenderTarget(width, height, depthBits);
        public void DestroyRenderTarget(int handle) => inner.DestroyRenderTarget(handle);
        public ShaderCompileResult CompileShader(string vertexSource, string fragmentSource) => inner.CompileShader(vertexSource, fragmentSource);
        public void DestroyShader(int handle) => inner.DestroyShader(handle);
        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
        public void Dispose() => inner.Dispose();

        public void Render(DrawList list)
        {
            m_drawn = Time.FrameCount;
            recorder.Add("draw " + m_drawn);
            inner.Render(list);
        }

        public void ReadyPresent() => recorder.Add("ready " + m_drawn);

        public void Present()
        {
            recorder.Add("show " + (m_drawn == 0 ? "-" : m_drawn.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            recorder.Advance(recorder.ShowSeconds + recorder.NextShowExtra);
            recorder.NextShowExtra = 0;
            inner.Present();
        }
    }

    sealed class Worker : Behaviour
    {
        protected override void OnFrame()
        {
            var clock = (Recorder)Time.Clock;
            clock.Add("work " + Time.FrameCount);
            clock.Advance(0.004);
        }
    }

    static EngineInstance RecordingEngine(TestEngine t, Recorder recorder) => EngineInstance.Create(new EngineOptions
    {
        Backend = new RecordingBackend(new HeadlessBackend(), recorder),
        Clock = recorder,
        Folders = new PlatformFolders
        {
            PersistentData = Path.Combine(t.Root, "files"),
            PackagedData = Path.Combine(t.Root, "package"),
            TemporaryCache = Path.Combine(t.Root, "cache"),
            Data = Path.Combine(t.Root, "package"),
            ApplicationData = Path.Combine(t.Root, "files"),
        },
    });

    [Fact]
    public void Each_frame_shows_the_one_before_at_its_start_and_run_shows_the_last_one_at_its_end()
    {
        // The harness makes the folders and resets the services; the engine is this test's own.
        using var t = TestEngine.Create(start: false);
        var recorder = new Recorder();
        using var engine = RecordingEngine(t, recorder);
        engine.Start();
        App.TargetFrameRate = 50;
        new SceneObject().AddComponent<Worker>();
        Assert.Equal(3, engine.Run(maxFrames: 3));
        // The first frame shows the window's empty picture; each later one, at its start on the 20 ms
        // grid, the frame before's, readied 1.5 ms before; the last frame asked for has no wait, and
        // Run shows it as it ends.
        Assert.Equal(new[]
        {
            "show - 0", "work 1 0", "draw 1 4", "wait 4", "ready 1 18.5", "wait 18.5",
            "show 1 20", "work 2 20", "draw 2 24", "wait 24", "ready 2 38.5", "wait 38.5",
            "show 2 40", "work 3 40", "draw 3 44",
            "show 3 44",
        }, recorder.Events);
    }

    [Fact]
    public void A_slow_picture_is_taken_up_by_the_frames_slack_and_counted_as_waiting_not_work()
    {
        using var t = TestEngine.Create(start: false);
        var recorder = new Recorder { ShowSeconds = 0.009 };
        using var engine = RecordingEngine(t, recorder);
        engine.Start();
        App.TargetFrameRate = 50;
        new SceneObject().AddComponent<Worker>();
        var lengths = new List<double>();
        var timings = new List<(double Main, double Wait)>();
        var into = new FrameTiming[1];
        engine.Run(maxFrames: 8, afterFrame: () =>
        {
            lengths.Add(Math.Round(Time.UnscaledDeltaTime * 1000, 2));
            FrameTimings.Capture();
            FrameTimings.GetLatest(into, 1);
            timings.Add((Math.Round(into[0].MainThreadMs, 2), Math.Round(into[0].PresentWaitMs, 2)));
            // The fifth frame's picture takes 19 ms, more than the frame's slack.
            if (lengths.Count == 4)
                recorder.NextShowExtra = 0.010;
        });
        // Showing takes 9 ms of each 20 ms frame (4 ms of work): the frames stay 20 ms apart, and the
        // 9 ms count with the pacing wait, so the work (the main thread's time less its waits) stays the
        // frame's 4 ms. The slow picture makes its frame late (a frame's length as the next one sees
        // it), and the next is a whole period again.
        Assert.Equal(new[] { 0, 20, 20, 20, 20, 23, 20, 20.0 }, lengths);
        Assert.Equal(new[] { (20.0, 16.0), (20, 16), (20, 16), (20, 16), (23, 19), (20, 16), (20, 16), (13, 9) }, timings);
    }
}
