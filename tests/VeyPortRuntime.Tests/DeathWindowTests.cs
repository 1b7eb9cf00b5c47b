/*
 * Feeds the governor's AroundDeath made-up frames and checks the lines it logs about long frames
 * before and after a death. Run moves m_now forward and hands over each frame's end time, length
 * and cleanup flag; Die only sets the mark at m_now. The governor notices a mark at the next frame
 * it is fed, so a Run has to follow each Die before its lines exist. No test here steps the
 * engine, so the frames fed are the ones Run makes up.
 */
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

// The death-window log, fed frame by frame with chosen times, as the governor's per-frame step feeds it.
public sealed class DeathWindowTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly TestEngine m_engine;
    readonly VeyPortFrameRate m_governor;
    /// <summary>
    /// The test's own clock in seconds. It carries on over successive Run calls, and Die stamps the
    /// mark with it.
    /// </summary>
    float m_now = 1f;

    public DeathWindowTests()
    {
        // The marks, phases and governor settings are static, so they are cleared before the
        // engine is made and again after it is gone.
        Reset();
        m_engine = TestEngine.Create(RuntimePlatform.Android);
        m_governor = VeyPortFrameRate.Create();
        m_engine.ClearLog();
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
    }

    string[] Lines => m_engine.LogTexts.Where(t => t.StartsWith("[VeyPort] ", StringComparison.Ordinal) && t.Contains("Vey died")).ToArray();

    // Frames of 1/60 s for the given seconds; a frame listed in longFrames (by its start, seconds from
    // now) takes its length instead, with a cleanup when the length is given negative.
    void Run(float seconds, params (float At, float Len)[] longFrames)
    {
        var end = m_now + seconds;
        var start = m_now;
        var next = 0;
        // The 0.1 ms allowance takes up float rounding. Without it a tiny remainder could be fed
        // as one more frame.
        while (m_now < end - 1e-4f)
        {
            // The last frame ends exactly at the end, so that a death set then has an exact time.
            var len = Math.Min(Frame, end - m_now);
            var gc = false;
            // Only the next entry is looked at and at most one is used per frame, so entries must
            // be in time order. A long frame begins at the first frame boundary at or after its
            // time, up to 1/60 s late, which is why most patterns below leave the last digit open.
            if (next < longFrames.Length && m_now - start >= longFrames[next].At - 1e-4f)
            {
                len = Math.Abs(longFrames[next].Len);
                gc = longFrames[next].Len < 0;
                next++;
            }
            m_now += len;
            m_governor.AroundDeath(m_now, len, gc);
        }
    }

    void Die()
    {
        // Set field by field, so that the mark carries this test's time.
        VeyPortMark.What = "Vey died";
        VeyPortMark.When = m_now;
    }

    [Fact]
    public void A_death_logs_the_long_frames_of_the_4_s_before_it_and_of_the_10_s_after_it()
    {
        // Entries are placed by where they end: 5 - 2.91 - 0.027 = 2.063 s is the start of a 27 ms
        // frame that ends about 2.91 s before the death at 5 s. The negative length makes the
        // second one a cleanup frame, logged with a star.
        Run(5f, (5f - 2.91f - 0.027f, 0.027f), (5f - 0.05f - 0.058f, -0.058f));
        Die();
        Run(Frame);
        Assert.Equal(new[] { "[VeyPort] frames over 25 ms in the 4 s before Vey died: -2.91s 27ms -0.05s 58ms*" }, Lines);
        // Goes just past 10 s, as the line for the time after a death is written only when its
        // window closes.
        Run(10.1f);
        Assert.Equal("[VeyPort] no long frames in the 10 s after Vey died", Lines[^1]);
        Assert.Equal(2, Lines.Length);
    }

    [Fact]
    public void Frames_before_the_window_and_short_ones_stay_out_and_the_after_window_collects_its_own()
    {
        // The death comes at 6 s, so the window opens at 2 s. The 90 ms frame at 0.5 s is too
        // early, 24 ms is under the limit, and the 26 ms frame ends about 1.97 s before the death.
        Run(6f, (0.5f, 0.09f), (3f, 0.024f), (4f, 0.026f));
        Die();
        Run(2f, (1f, 0.03f));
        // Times restart with each Run: 2 s already run, 1 s more and the frame's own 0.2 s give
        // the +3.2 s in the line.
        Run(9f, (1f, -0.2f));
        var lines = Lines;
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\[VeyPort\] frames over 25 ms in the 4 s before Vey died: -1\.9\ds 26ms$", lines[0]);
        Assert.Matches(@"^\[VeyPort\] frames over 25 ms in the 10 s after Vey died: \+1\.0\ds 30ms \+3\.2\ds 200ms\*$", lines[1]);
    }

    [Fact]
    public void A_death_with_no_long_frames_before_it_says_so()
    {
        Run(5f);
        Die();
        Run(Frame);
        Assert.Equal(new[] { "[VeyPort] no long frames in the 4 s before Vey died" }, Lines);
    }

    [Fact]
    public void The_same_mark_twice_is_one_death()
    {
        Run(1f);
        Die();
        Run(1f);
        // The text is written again but When stays as it was, so this must not count as a new
        // death.
        VeyPortMark.What = "Vey died";
        Run(1f);
        Assert.Single(Lines);
        Assert.Equal(1, m_governor.m_Deaths);
    }

    [Fact]
    public void A_second_death_cuts_the_first_after_window_short_and_repeats_the_frames_before_it()
    {
        Run(5f);
        Die();
        Run(1f, (0.5f, 0.04f));
        Run(2f);
        Die();
        Run(Frame);
        var lines = Lines;
        // In order: before the first death, after it (closed early by the second), and before the
        // second. The 40 ms frame is in both of the last two: it ends about 0.54 s after the first
        // death, which is 2.46 s before the second.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\[VeyPort\] frames over 25 ms in the 10 s after Vey died: \+0\.5\ds 40ms$", lines[1]);
        Assert.Matches(@"^\[VeyPort\] frames over 25 ms in the 4 s before Vey died: -2\.4\ds 40ms$", lines[2]);
    }

    [Fact]
    public void An_after_window_keeps_60_long_frames_and_still_closes()
    {
        Run(1f);
        Die();
        // All 70 share one start time, and Run uses one per frame, so they follow each other
        // without a gap: 70 * 0.03 = 2.1 s, well inside the window.
        var many = Enumerable.Range(0, 70).Select(i => (0.1f, 0.03f)).ToArray();
        Run(3f, many);
        Run(8f);
        var after = Lines[^1];
        Assert.StartsWith("[VeyPort] frames over 25 ms in the 10 s after Vey died:", after);
        // Splitting at spaces also yields the lone "ms" of the heading's "25 ms", hence the minus
        // one.
        Assert.Equal(60, after.Split(' ').Count(w => w.EndsWith("ms", StringComparison.Ordinal)) - 1);
        // A negative m_DeathAt means that no after-window is open.
        Assert.True(m_governor.m_DeathAt < 0);
    }

    [Fact]
    public void From_the_41st_death_on_no_lines_are_written_but_deaths_still_count()
    {
        for (var i = 0; i < 42; i++)
        {
            Run(0.5f);
            Die();
            Run(Frame);
        }
        // Each death closes the window of the one before it. The last has no successor, so its
        // window needs the full 10 s to run out.
        Run(11f);
        Assert.Equal(42, m_governor.m_Deaths);
        Assert.Equal(40, Lines.Count(l => l.Contains("before Vey died", StringComparison.Ordinal)));
        Assert.Equal(40, Lines.Count(l => l.Contains("after Vey died", StringComparison.Ordinal)));
    }

    [Fact]
    public void At_30_frames_a_second_the_limit_reads_45_ms()
    {
        VeyPortFrameRate.Setup("30", "slow");
        // The 40 ms frame would be long at 60 fps, but stays under the 45 ms limit that
        // Setup("30") brings.
        Run(2f, (1f, 0.05f), (1.2f, 0.04f));
        Die();
        Run(Frame);
        Assert.Matches(@"^\[VeyPort\] frames over 45 ms in the 4 s before Vey died: -0\.9\ds 50ms$", Lines[0]);
    }

    [Fact]
    public void A_death_before_4_s_of_frames_exist_reads_what_the_ring_holds()
    {
        Run(0.5f, (0.2f, 0.05f));
        Die();
        Run(Frame);
        Assert.Matches(@"^\[VeyPort\] frames over 25 ms in the 4 s before Vey died: -0\.2\ds 50ms$", Lines[0]);
    }
}
