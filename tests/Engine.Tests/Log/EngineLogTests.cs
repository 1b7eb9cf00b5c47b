using Engine.Log;
using Engine.Testing;

namespace Engine.Tests.Log;

public class EngineLogTests
{
    [Fact]
    public void Threaded_listeners_hear_every_thread_and_main_listeners_get_other_threads_at_the_next_frame()
    {
        using var t = TestEngine.Create();
        var main = new List<(string, int)>();
        var threaded = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => main.Add((m, Environment.CurrentManagedThreadId));
        EngineLog.MessageReceivedThreaded += (m, _, _) => { lock (threaded) threaded.Add(m); };
        var mainThread = Environment.CurrentManagedThreadId;
        EngineLog.Info("on main");
        var th = new Thread(() => EngineLog.Warning("off main"));
        th.Start();
        th.Join();
        Assert.Equal(new[] { "on main", "off main" }, threaded);
        Assert.Equal(new[] { ("on main", mainThread) }, main);
        t.Step();
        Assert.Equal(new[] { ("on main", mainThread), ("off main", mainThread) }, main);
    }

    [Fact]
    public void Messages_from_other_threads_that_no_frame_delivered_do_not_reach_the_next_engine()
    {
        using (TestEngine.Create())
        {
            var th = new Thread(() => EngineLog.Warning("left over"));
            th.Start();
            th.Join();
        }
        using var t = TestEngine.Create();
        var main = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => main.Add(m);
        t.Step();
        Assert.DoesNotContain("left over", main);
    }

    [Fact]
    public void Errors_carry_the_caller_s_stack_warnings_do_not_and_exceptions_carry_their_own()
    {
        using var t = TestEngine.Create();
        EngineLog.Error("bad");
        EngineLog.Warning("meh");
        try { throw new InvalidOperationException("thrown"); }
        catch (Exception e) { EngineLog.Exception(e); }
        var log = t.Log;
        Assert.Contains(nameof(Errors_carry_the_caller_s_stack_warnings_do_not_and_exceptions_carry_their_own), log[0].StackTrace);
        Assert.Equal("", log[1].StackTrace);
        Assert.Equal(LogType.Exception, log[2].Type);
        Assert.Equal("System.InvalidOperationException: thrown", log[2].Message);
        Assert.Contains("EngineLogTests", log[2].StackTrace);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        using var t = TestEngine.Create();
        var heard = 0;
        EngineLog.MessageReceivedThreaded += (_, _, _) => throw new Exception("listener bug");
        EngineLog.MessageReceivedThreaded += (_, _, _) => heard++;
        EngineLog.Info("x");
        Assert.Equal(1, heard);
    }
}
