/*
 * Checks when tasks started on a behaviour resume, what they can wait for and what ends them. A
 * test creates an engine, puts a Host on a scene object, hands iterators to StartTask and then
 * advances frames with Step. The iterators write to a shared log or counter, and the order and
 * frame numbers found there are the evidence. Time is static state, so it is read and set after
 * TestEngine.Create.
 */
using System.Collections;
using Engine.Clock;
using Engine.Objects;
using Engine.Tasks;
using Engine.Testing;

namespace Engine.Tests.Tasks;

public class FrameTaskTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// StartTask runs the body up to its yield at once, so the start entry carries the frame count
    /// of the call. A null wait resumes one frame later.
    /// </summary>
    static IEnumerator Record(List<string> log, object? wait, string tag)
    {
        log.Add(tag + ":start@" + Time.FrameCount);
        yield return wait;
        log.Add(tag + ":resumed@" + Time.FrameCount);
    }

    [Fact]
    public void Waits_resume_at_the_right_frame()
    {
        // 0.1 s frames: game and real time move together unless the time scale changes.
        using var t = TestEngine.Create(frameSeconds: 0.1);
        var b = new SceneObject().AddComponent<Host>();
        t.Step();
        var log = new List<string>();
        b.StartTask(Record(log, null, "frame"));
        b.StartTask(Record(log, new WaitSeconds(0.35f), "game"));
        b.StartTask(Record(log, new WaitRealSeconds(0.25f), "real"));
        // These steps reach frames 2 to 6. A wait ends on the first frame at or past its time:
        // 0.25 s is not over at frame 3 (0.2 s) but is at frame 4 (0.3 s), and 0.35 s is over at
        // frame 5 (0.4 s).
        t.Step(5);
        Assert.Equal(new[]
        {
            "frame:start@1", "game:start@1", "real:start@1",
            "frame:resumed@2", "real:resumed@4", "game:resumed@5",
        }, log);
    }

    [Fact]
    public void Game_time_waits_stretch_with_the_time_scale_and_real_time_waits_do_not()
    {
        using var t = TestEngine.Create(frameSeconds: 0.1);
        var b = new SceneObject().AddComponent<Host>();
        t.Step();
        // At half speed a frame adds 0.05 s of game time, so 0.2 s lasts four frames (1 to 5),
        // while real time needs two (1 to 3).
        Time.TimeScale = 0.5f;
        var log = new List<string>();
        b.StartTask(Record(log, new WaitSeconds(0.2f), "game"));
        b.StartTask(Record(log, new WaitRealSeconds(0.2f), "real"));
        t.Step(5);
        Assert.Equal(new[] { "game:start@1", "real:start@1", "real:resumed@3", "game:resumed@5" }, log);
    }

    sealed class Op : AsyncOperation { public void Done() => Complete(); }

    [Fact]
    public void A_task_waits_for_an_async_operation_and_for_a_nested_task()
    {
        using var t = TestEngine.Create();
        var b = new SceneObject().AddComponent<Host>();
        var op = new Op();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return op;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return b.StartTask(Inner());
            log.Add("outer done");
            // A bare iterator can be yielded without StartTask; it runs as part of the outer task.
            yield return Record(log, null, "nested-routine");
        }
        b.StartTask(Outer());
        t.Step(3);
        Assert.Empty(log);
        op.Done();
        t.Step(3);
        Assert.Equal("inner done", log[0]);
        Assert.Equal("outer done", log[1]);
        Assert.StartsWith("nested-routine:start", log[2]);
        Assert.StartsWith("nested-routine:resumed", log[3]);
    }

    [Fact]
    public void Tasks_stop_with_their_behaviour_and_an_exception_ends_only_its_task()
    {
        using var t = TestEngine.Create();
        var o = new SceneObject();
        var b = o.AddComponent<Host>();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        IEnumerator Throws()
        {
            // The yield moves the throw into a later step. Without it the exception would be
            // raised while StartTask is still running the first part of the body.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var forever = b.StartTask(Forever());
        var failing = b.StartTask(Throws());
        t.Step(2);
        Assert.False(failing.IsRunning);
        Assert.IsType<InvalidOperationException>(failing.Error);
        Assert.Contains(t.Log, e => e.Type == Engine.Log.LogType.Exception && e.Message.Contains("boom"));
        Assert.True(forever.IsRunning);
        o.SetActive(false);
        // Read after the deactivation, so a tick in the next three steps would show as a
        // difference.
        var before = ticks;
        t.Step(3);
        Assert.False(forever.IsRunning);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        using var t = TestEngine.Create();
        var o = new SceneObject();
        var b = o.AddComponent<Host>();
        o.SetActive(false);
        // Calling Record just creates the iterator, so the exception has to come from StartTask
        // and not from the routine's body.
        Assert.Throws<InvalidOperationException>(() => b.StartTask(Record(new List<string>(), null, "x")));
    }
}
