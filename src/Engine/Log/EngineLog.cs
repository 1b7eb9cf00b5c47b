// Engine log: the one channel every part of the app writes its messages to.
//
// Relies on: nothing but the base library. The main-thread event is drained by the frame loop.
// Features: five message types, stack traces for errors, assertions and exceptions, a threaded
// received-message event that runs on the logging thread, and a main-thread event that runs on the
// engine's main thread (messages logged on other threads are queued and delivered at the next frame).
// Left out: log levels and filtering; listeners decide what they keep.
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Log;

/// <summary>The engine log.</summary>
public static class EngineLog
{
    // Messages logged off the main thread, waiting to be delivered to the main-thread event. Made at the
    // first such message: a run whose messages all come from the main thread never builds the queue's
    // code (compiled at run time, its element being a value type).
    static ConcurrentQueue<(string Message, string Stack, LogType Type)>? s_pending;
    // Which types carry a stack trace when the caller supplies none.
    static readonly bool[] s_stackFor = { true, true, false, false, true };
    // The thread the engine runs on; messages from any other thread are queued for the main event.
    static int s_mainThread = Environment.CurrentManagedThreadId;
    // Guards against a handler that logs from inside itself.
    [ThreadStatic] static int t_depth;
    // The listeners of each event in the order they were added, each array replaced whole under
    // s_listenersLock and read without it. Kept as arrays of single delegates rather than combined
    // delegates: combining two delegates makes the runtime compile an invoke stub at run time.
    static LogHandler[] s_main = [];
    static LogHandler[] s_threaded = [];
    static readonly object s_listenersLock = new();

    /// <summary>Raised on the main thread for every message (off-thread messages arrive at the next frame).</summary>
    public static event LogHandler? MessageReceived
    {
        add => AddListener(ref s_main, value);
        remove => RemoveListener(ref s_main, value);
    }

    /// <summary>Raised on the thread that logged, synchronously, for every message.</summary>
    public static event LogHandler? MessageReceivedThreaded
    {
        add => AddListener(ref s_threaded, value);
        remove => RemoveListener(ref s_threaded, value);
    }

    /// <summary>Writes every message to standard error as well (the app's console echo).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>Logs an information message.</summary>
    public static void Info(object? message) => Write(LogType.Information, Text(message), null);

    /// <summary>Logs a warning.</summary>
    public static void Warning(object? message) => Write(LogType.Warning, Text(message), null);

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public static void Error(object? message) => Write(LogType.Error, Text(message), null);

    /// <summary>Logs a failed assertion with the caller's stack trace.</summary>
    public static void Assertion(object? message) => Write(LogType.Assertion, Text(message), null);

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(LogType.Assertion, message is null ? "Assertion failed" : Text(message), null);
    }

    /// <summary>Logs an exception: its type and message as the text, its stack trace as the trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = exception.GetType().FullName + ": " + exception.Message;
        var stack = exception.StackTrace ?? "";
        if (exception.InnerException is { } inner)
            stack = stack + "\nRethrow as " + exception.GetType().Name + "\nCaused by " + inner.GetType().FullName + ": " + inner.Message + "\n" + inner.StackTrace;
        Write(LogType.Exception, text, stack);
    }

    /// <summary>Logs a message of the given type with an explicit stack trace (null: the engine decides).</summary>
    public static void Write(LogType type, string message, string? stackTrace)
    {
        message ??= "";
        var stack = stackTrace ?? (StackFor(type) ? CallerStack() : "");
        if (t_depth > 4)
            return; // a handler that keeps logging about itself: drop rather than recurse forever
        t_depth++;
        try
        {
            if (EchoToConsole)
                Console.Error.WriteLine(message);
            var threaded = Volatile.Read(ref s_threaded);
            if (threaded.Length > 0)
                Raise(threaded, message, stack, type);
            if (Environment.CurrentManagedThreadId == s_mainThread)
            {
                var main = Volatile.Read(ref s_main);
                if (main.Length > 0)
                    Raise(main, message, stack, type);
            }
            else
            {
                Pending().Enqueue((message, stack, type));
            }
        }
        finally
        {
            t_depth--;
        }
    }

    /// <summary>Whether messages of a type get the caller's stack trace when none is given.</summary>
    public static bool StackFor(LogType type) => (uint)type < (uint)s_stackFor.Length && s_stackFor[(int)type];

    /// <summary>Chooses whether messages of a type get the caller's stack trace.</summary>
    public static void SetStackFor(LogType type, bool on)
    {
        if ((uint)type >= (uint)s_stackFor.Length)
            throw new ArgumentOutOfRangeException(nameof(type));
        s_stackFor[(int)type] = on;
    }

    /// <summary>Makes the calling thread the main thread (the engine does this when it starts).</summary>
    internal static void BindMainThread() => s_mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// A new engine's start: its main thread is this one, and messages queued for the last engine's
    /// main-thread event that no frame delivered are dropped (threaded listeners heard them already).
    /// </summary>
    internal static void BeginEngine()
    {
        BindMainThread();
        s_pending?.Clear();
    }

    /// <summary>Delivers queued off-thread messages to the main-thread event; called once a frame.</summary>
    internal static void DeliverPending()
    {
        var pending = Volatile.Read(ref s_pending);
        if (pending is null || pending.IsEmpty)
            return;
        while (pending.TryDequeue(out var m))
        {
            var main = Volatile.Read(ref s_main);
            if (main.Length > 0)
                Raise(main, m.Message, m.Stack, m.Type);
        }
    }

    /// <summary>Removes every handler and queued message (tests and engine shutdown).</summary>
    internal static void Reset()
    {
        lock (s_listenersLock)
        {
            Volatile.Write(ref s_main, []);
            Volatile.Write(ref s_threaded, []);
        }
        s_pending?.Clear();
        EchoToConsole = false;
        s_stackFor[0] = s_stackFor[1] = s_stackFor[4] = true;
        s_stackFor[2] = s_stackFor[3] = false;
    }

    static ConcurrentQueue<(string Message, string Stack, LogType Type)> Pending()
    {
        var q = Volatile.Read(ref s_pending);
        if (q is not null)
            return q;
        // Two threads' first messages at once: one queue wins, the other thread uses it.
        Interlocked.CompareExchange(ref s_pending, new ConcurrentQueue<(string Message, string Stack, LogType Type)>(), null);
        return s_pending;
    }

    // As an event's add: a combined delegate counts as its parts, in order.
    static void AddListener(ref LogHandler[] listeners, LogHandler? value)
    {
        if (value is null)
            return;
        lock (s_listenersLock)
        {
            var list = new List<LogHandler>(listeners);
            foreach (var d in Delegate.EnumerateInvocationList(value))
                list.Add(d);
            Volatile.Write(ref listeners, list.ToArray());
        }
    }

    // As an event's remove: the last run of listeners that matches the value's parts goes; nothing
    // changes when there is none.
    static void RemoveListener(ref LogHandler[] listeners, LogHandler? value)
    {
        if (value is null)
            return;
        lock (s_listenersLock)
        {
            var parts = new List<LogHandler>();
            foreach (var d in Delegate.EnumerateInvocationList(value))
                parts.Add(d);
            var old = listeners;
            for (var at = old.Length - parts.Count; at >= 0; at--)
            {
                var match = true;
                for (var i = 0; i < parts.Count && match; i++)
                    match = old[at + i].Equals(parts[i]);
                if (!match)
                    continue;
                var kept = new LogHandler[old.Length - parts.Count];
                Array.Copy(old, 0, kept, 0, at);
                Array.Copy(old, at + parts.Count, kept, at, old.Length - at - parts.Count);
                Volatile.Write(ref listeners, kept);
                return;
            }
        }
    }

    static void Raise(LogHandler[] handlers, string message, string stack, LogType type)
    {
        // A snapshot: a listener added or removed meanwhile counts from the next message on.
        foreach (var d in handlers)
        {
            try
            {
                d(message, stack, type);
            }
            catch (Exception e)
            {
                // NOTE: a failing listener must not take the logger down or lose the message for the others.
                try { Console.Error.WriteLine("[Engine] log listener failed: " + e.Message); } catch { }
            }
        }
    }

    static string Text(object? message) => message switch
    {
        null => "Null",
        string s => s,
        _ => message.ToString() ?? "",
    };

    static string CallerStack()
    {
        var trace = new StackTrace(2, true);
        var sb = new System.Text.StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null)
                continue;
            if (method.DeclaringType == typeof(EngineLog))
                continue;
            sb.Append(method.DeclaringType?.FullName).Append(':').Append(method.Name).Append("()");
            var file = frame.GetFileName();
            if (file is not null)
                sb.Append(" (at ").Append(Path.GetFileName(file)).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
