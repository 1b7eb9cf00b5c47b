using Engine.Clock;
using Engine.Loop;
using Engine.Objects;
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
}
