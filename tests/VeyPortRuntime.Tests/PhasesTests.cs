using Engine.Clock;
using Engine.Log;
using Engine.Loop;
using Engine.Objects;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class PhasesTests : IDisposable
{
    // Spends a known amount of manual-clock time in each phase it takes part in.
    sealed class Busy : Behaviour
    {
        public static ManualClock? Clock;
        protected override void OnFixedStep() => Clock!.Advance(0.003);
        protected override void OnFrame() => Clock!.Advance(0.005);
        protected override void OnLateFrame() => Clock!.Advance(0.001);
    }

    readonly TestEngine m_engine;

    public PhasesTests()
    {
        m_engine = TestEngine.Create();
        // The timer reads the manual clock in microseconds, so phase times are exact.
        var clock = m_engine.Clock;
        VeyPortPhases.s_timer = () => (long)Math.Round(clock.Now * 1_000_000);
        VeyPortPhases.s_ticksPerSecond = 1_000_000;
        Busy.Clock = clock;
        // The first frame has no time step and so no fixed step: get it out of the way.
        m_engine.Step();
    }

    // Adds the busy behaviour and installs timing, with frames that last 0.04 s including the busy
    // time (two fixed steps each), then runs until the step count is steady and starts the sums over.
    void Start(double busySeconds = 0.012)
    {
        new SceneObject("busy").AddComponent<Busy>();
        VeyPortPhases.Install();
        m_engine.Clock.FrameSeconds = 0.04 - busySeconds;
        m_engine.Step(3);
        VeyPortPhases.Text();
    }

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Each_phase_is_timed_per_frame_with_every_fixed_step_counted()
    {
        Start();
        m_engine.Step(10);
        Assert.Equal(", a frame: steps 6.0 ms (2.00), scripts 5.0, late 1.0, drawing and waiting 0.0", VeyPortPhases.Text());
        Assert.Equal("", VeyPortPhases.Text());
        m_engine.Step(2);
        Assert.Equal(", a frame: steps 6.0 ms (2.00), scripts 5.0, late 1.0, drawing and waiting 0.0", VeyPortPhases.Text());
    }

    [Fact]
    public void Two_fixed_steps_add_two_and_their_time_and_a_frame_without_steps_adds_nothing()
    {
        Start();
        m_engine.Step();
        Assert.Equal(2, VeyPortPhases.s_Steps);
        Assert.Equal(6_000, VeyPortPhases.s_Sum[0]);
        Assert.Equal(1, VeyPortPhases.s_Frames);

        Time.TimeScale = 0; // game time stands still: no fixed step is due
        m_engine.Step();
        Assert.Equal(2, VeyPortPhases.s_Steps);
        Assert.Equal(6_000, VeyPortPhases.s_Sum[0]);
        Assert.Equal(2, VeyPortPhases.s_Frames);
        Assert.Equal(10_000, VeyPortPhases.s_Sum[1]);
        Assert.Equal(", a frame: steps 3.0 ms (1.00), scripts 5.0, late 1.0, drawing and waiting 0.0", VeyPortPhases.Text());
    }

    [Fact]
    public void Hundred_frames_with_a_hundred_and_two_fixed_steps_read_one_point_oh_two()
    {
        VeyPortPhases.Install();
        m_engine.Clock.FrameSeconds = 0.0204;
        m_engine.Step(100);
        Assert.Equal(102, VeyPortPhases.s_Steps);
        Assert.Contains(" ms (1.02), scripts ", VeyPortPhases.Text());
    }

    [Fact]
    public void The_timing_entries_wrap_each_timed_phase_and_leave_the_rest_alone()
    {
        var before = FrameLoop.Current;
        VeyPortPhases.Install();
        VeyPortPhases.Install(); // a second call changes nothing
        Assert.True(VeyPortPhases.s_On);
        var after = FrameLoop.Current;
        Assert.Equal(before.SubSteps.Length, after.SubSteps.Length);
        for (var p = 0; p < before.SubSteps.Length; p++)
        {
            var old = before.SubSteps[p].SubSteps.Select(s => s.Id);
            var now = after.SubSteps[p].SubSteps.Select(s => s.Id).ToArray();
            if (VeyPortPhases.Phases.Contains(before.SubSteps[p].Id))
                Assert.Equal(old.Prepend(typeof(VeyPortPhases.Mark)).Append(typeof(VeyPortPhases.Mark)), now);
            else
                Assert.Equal(old, now);
        }
    }

    [Fact]
    public void A_phase_missing_from_the_loop_stays_at_zero()
    {
        var loop = FrameLoop.Current;
        loop.SubSteps = loop.SubSteps.Where(p => p.Id != typeof(FramePhases.LateFrame)).ToArray();
        FrameLoop.Set(loop);
        Start(busySeconds: 0.011);
        m_engine.Step(4);
        Assert.Equal(", a frame: steps 6.0 ms (2.00), scripts 5.0, late 0.0, drawing and waiting 0.0", VeyPortPhases.Text());
    }

    [Fact]
    public void Nothing_is_told_before_install()
    {
        new SceneObject("busy").AddComponent<Busy>();
        m_engine.Step(5);
        Assert.Equal("", VeyPortPhases.Text());
        Assert.Equal(0, VeyPortPhases.s_Frames);
        Assert.DoesNotContain(m_engine.Log, e => e.Type == LogType.Warning);
    }
}
