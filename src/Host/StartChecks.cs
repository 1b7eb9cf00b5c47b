// The checks a play start makes of the phone before the engine starts: the phone's folders made (as a
// freshly installed app has them) and the install check (what the completion marker lists that the
// phone lacks). They read and make only the phone's own files and touch no engine state, so they run on
// a thread of their own while the main thread goes on with the input script, the back end, the app
// package's freshness and the engine's creation; Finish waits for them before the engine starts, so
// the folders the log and the game use are there before anything opens them. Work of the start that
// needs none of these and no engine state may follow on the same thread once the checks are handed
// over (the touch overlay's pictures, painted before the overlay is made).
//
// What a person sees is what the start said when these checks ran first on the main thread: the
// incomplete-install line comes before any other line of the start; a failure of the checks (a phone
// folder that can't be made) is the error of the run even when the main thread's own work failed too;
// the main thread's own error comes after the install line.
//
// Relies on: PhoneFolders and InstallCommand.Incomplete (file system calls only).
// Leaves out: the app package's freshness check, which stays on the main thread: a stale package is
// rebuilt from engine objects, which only the main thread makes, before the engine's creation resets
// them.
using System.Runtime.ExceptionServices;

namespace VeyPort.Host;

/// <summary>The phone's folders and its install check, made on a thread of their own; <see cref="Finish"/> hands them over.</summary>
internal sealed class StartChecks
{
    readonly object m_gate = new();
    // Set by the checks' thread before it raises m_done under the gate; read once m_done is seen.
    string? m_missing;
    ExceptionDispatchInfo? m_error;
    bool m_done;
    bool m_finished;

    StartChecks(PhoneFolders phone, string phoneDir, Action? then)
    {
        var thread = new Thread(() => Run(phone, phoneDir, then)) { Name = "Start checks", IsBackground = true };
        thread.Start();
    }

    /// <summary>
    /// Begins making <paramref name="phone"/>'s folders and checking its install (<paramref name="phoneDir"/>,
    /// as given). <paramref name="then"/>, when given, runs on the same thread once the checks are handed
    /// over: work that readies what the main thread does later (an exception from it is dropped; the
    /// main thread meets it again when it does that work itself).
    /// </summary>
    internal static StartChecks Begin(PhoneFolders phone, string phoneDir, Action? then = null)
    {
        ArgumentNullException.ThrowIfNull(phone);
        ArgumentException.ThrowIfNullOrEmpty(phoneDir);
        return new StartChecks(phone, phoneDir, then);
    }

    /// <summary>
    /// Waits for the checks, then throws their failure, or writes the line on an incomplete install to
    /// standard error. Only the first call does anything.
    /// </summary>
    internal void Finish()
    {
        if (m_finished)
            return;
        m_finished = true;
        lock (m_gate)
        {
            while (!m_done)
                Monitor.Wait(m_gate);
        }
        m_error?.Throw();
        // A phone never set up shows the start sequence's own problem; one set up only in part is said here.
        if (m_missing is not null)
            Console.Error.WriteLine("veyport play: " + m_missing + "; run ./veyport install to set it up again");
    }

    void Run(PhoneFolders phone, string phoneDir, Action? then)
    {
        try
        {
            phone.Create();
            m_missing = InstallCommand.Incomplete(phoneDir);
        }
        catch (Exception e)
        {
            // NOTE: every failure is handed to Finish, which throws it on the main thread as the
            // check's own failure, as if the main thread had made it.
            m_error = ExceptionDispatchInfo.Capture(e);
        }
        lock (m_gate)
        {
            m_done = true;
            Monitor.PulseAll(m_gate);
        }
        try
        {
            then?.Invoke();
        }
        catch (Exception)
        {
            // NOTE: what follows the checks only readies later work, which meets the same fault on the
            // main thread and reports it there.
        }
    }
}
