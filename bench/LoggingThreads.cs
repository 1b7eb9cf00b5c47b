// Runs one round of logging on a fixed set of threads: each thread logs its own pre-built messages.
// With one thread the round runs on the calling thread, so nothing but the logger is measured; with
// more, parked worker threads start together on a barrier and the round ends when the last is done.
namespace Bench;

public sealed class LoggingThreads : IDisposable
{
    readonly Action<string> m_log;
    readonly string[][] m_messages;
    readonly Thread[] m_threads;
    readonly Barrier m_barrier;
    volatile bool m_stop;

    public LoggingThreads(int threads, int perThread, Action<string> log)
    {
        m_log = log;
        m_messages = new string[threads][];
        for (var t = 0; t < threads; t++)
        {
            m_messages[t] = new string[perThread];
            for (var i = 0; i < perThread; i++)
                m_messages[t][i] = "t" + t + " message " + i + " from the benchmark";
        }
        m_barrier = new Barrier(threads + 1);
        m_threads = threads == 1 ? Array.Empty<Thread>() : new Thread[threads];
        for (var t = 0; t < m_threads.Length; t++)
        {
            var index = t;
            m_threads[t] = new Thread(() => Work(index)) { IsBackground = true, Name = "logger " + t };
            m_threads[t].Start();
        }
    }

    public int Threads => m_messages.Length;
    public int PerThread => m_messages[0].Length;

    /// <summary>Every thread logs each of its messages once.</summary>
    public void Round()
    {
        if (m_threads.Length == 0)
        {
            LogAll(m_messages[0]);
            return;
        }
        m_barrier.SignalAndWait(); // go
        m_barrier.SignalAndWait(); // all done
    }

    void Work(int index)
    {
        while (true)
        {
            m_barrier.SignalAndWait();
            if (m_stop)
                return;
            LogAll(m_messages[index]);
            m_barrier.SignalAndWait();
        }
    }

    void LogAll(string[] messages)
    {
        foreach (var m in messages)
            m_log(m);
    }

    public void Dispose()
    {
        if (m_threads.Length > 0)
        {
            m_stop = true;
            m_barrier.SignalAndWait();
            foreach (var t in m_threads)
                t.Join();
        }
        m_barrier.Dispose();
    }
}
