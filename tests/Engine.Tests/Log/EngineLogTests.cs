/*
 * Pins down how EngineLog hands messages to its two static events. MessageReceivedThreaded hears a
 * message without waiting for a frame, whichever thread logs it; MessageReceived gets messages
 * from other threads only when the main thread steps. The tests also cover stack traces, a
 * throwing listener, and the order and timing of adding and removing listeners. A TestEngine has
 * to exist before a test subscribes, and its Step delivers what is waiting.
 */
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
        // The list is locked because this listener can run off the main thread.
        EngineLog.MessageReceivedThreaded += (m, _, _) => { lock (threaded) threaded.Add(m); };
        var mainThread = Environment.CurrentManagedThreadId;
        EngineLog.Info("on main");
        var th = new Thread(() => EngineLog.Warning("off main"));
        th.Start();
        // After the join the second message has certainly been logged: the threaded list must
        // already hold it, the main list only after the step below.
        th.Join();
        Assert.Equal(new[] { "on main", "off main" }, threaded);
        Assert.Equal(new[] { ("on main", mainThread) }, main);
        t.Step();
        Assert.Equal(new[] { ("on main", mainThread), ("off main", mainThread) }, main);
    }

    [Fact]
    public void Messages_from_other_threads_that_no_frame_delivered_do_not_reach_the_next_engine()
    {
        // Disposed without a step, so the message is still waiting for a frame when this engine
        // ends.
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
        // Added first, so the count reaches 1 only if the exception does not end the calls after
        // it.
        EngineLog.MessageReceivedThreaded += (_, _, _) => throw new Exception("listener bug");
        EngineLog.MessageReceivedThreaded += (_, _, _) => heard++;
        EngineLog.Info("x");
        Assert.Equal(1, heard);
    }

    // Add and remove steps over three listeners ("a", "b", "c"; "a+b" is the two combined into one
    // delegate), as a plain multicast delegate field would take them.
    public static TheoryData<string> ListenerSteps() => new()
    {
        "+a +b +c",
        "+a +b +a -a",
        "+a +b +a -b",
        "+a -c",
        "+a+b +c",
        "+a +b +c -a+b",
        "+a +c +b -a+b",
        "+a +b +a +b -a+b",
        "+a -a -a +b",
    };

    [Theory]
    [MemberData(nameof(ListenerSteps))]
    public void Listeners_are_added_removed_and_called_as_a_combined_delegate_would_be(string steps)
    {
        using var t = TestEngine.Create();
        var heard = new List<string>();
        // Each call makes a new delegate, but delegates with the same target and method are equal,
        // so a later removal still finds the earlier one. Removing "a+b" takes out the last
        // unbroken run of a then b: "+a +c +b -a+b" leaves a, c, b, while "+a +b +a +b -a+b"
        // leaves a, b.
        LogHandler Named(string n) => n switch
        {
            "a" => A,
            "b" => B,
            "c" => C,
            _ => (LogHandler)Delegate.Combine(n.Split('+').Select(Named).ToArray())!,
        };
        void A(string m, string s, LogType y) => heard.Add("a");
        void B(string m, string s, LogType y) => heard.Add("b");
        void C(string m, string s, LogType y) => heard.Add("c");
        LogHandler? reference = null;
        foreach (var step in steps.Split(' '))
        {
            // Only the first character is the sign; "+a+b" adds the name "a+b".
            var d = Named(step[1..]);
            if (step[0] == '+')
            {
                EngineLog.MessageReceivedThreaded += d;
                EngineLog.MessageReceived += d;
                reference += d;
            }
            else
            {
                EngineLog.MessageReceivedThreaded -= d;
                EngineLog.MessageReceived -= d;
                reference -= d;
            }
        }
        reference?.Invoke("x", "", LogType.Information);
        // Copied before the clear, because the reference and the engine's events write to the same
        // list.
        var expected = heard.ToList();
        heard.Clear();
        EngineLog.Info("x");
        // Both events, each in the reference's order.
        Assert.Equal(expected.Concat(expected), heard);
    }

    [Fact]
    public void A_listener_added_or_removed_while_a_message_is_heard_counts_from_the_next_message()
    {
        using var t = TestEngine.Create();
        var heard = new List<string>();
        void Late(string m, string s, LogType y) => heard.Add("late " + m);
        // Late is added during "one", so it first hears "two"; it is removed during "two", yet
        // still hears that message. The removal during "three" finds nothing to take out.
        void First(string m, string s, LogType y)
        {
            heard.Add("first " + m);
            if (m == "one")
                EngineLog.MessageReceivedThreaded += Late;
            else
                EngineLog.MessageReceivedThreaded -= Late;
        }
        EngineLog.MessageReceivedThreaded += First;
        EngineLog.Info("one");
        EngineLog.Info("two");
        EngineLog.Info("three");
        Assert.Equal(new[] { "first one", "first two", "late two", "first three" }, heard);
    }
}
