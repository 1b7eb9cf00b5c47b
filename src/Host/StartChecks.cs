// The checks a play start makes before the engine starts: whether the app package is as fresh as what
// it is made from, the phone's folders made (as a freshly installed app has them) and the install check
// (what the completion marker lists that the phone lacks). They only look at files and make the phone's
// folders, and touch no engine state, so they run on a thread of their own while the main thread goes
// on with the input script, the back end and the engine's creation. The package's answer comes first
// (PackageIsCurrent: the main thread rebuilds a stale package itself, before it makes the engine);
// Finish waits for the rest before the engine starts, so the folders the log and the game use are
// there before anything opens them. Work of the start that
// needs none of these and no engine state may follow on the same thread once the checks are handed
// over (the touch overlay's pictures, painted before the overlay is made).
//
// What a person sees is what the start said when these checks ran first on the main thread: the
// incomplete-install line comes before any other line of the start; a failure of the checks (a phone
// folder that can't be made) is the error of the run even when the main thread's own work failed too;
// the main thread's own error comes after the install line.
//
// Relies on: AppPackageFiles.IsCurrent, PhoneFolders and InstallCommand.Incomplete (file system calls only).
// Leaves out: rebuilding a stale package, which stays on the main thread: the package is made from
// engine objects, which only the main thread makes, before the engine's creation resets them.
using System.Runtime.ExceptionServices;

namespace VeyPort.Host;

/// <summary>The package's freshness, the phone's folders and its install check, made on a thread of their own and handed over in that order.</summary>
internal sealed class StartChecks
{
    readonly object m_gate = new();
    // Set by the checks' thread before it raises the flag after them under the gate; read once that flag is seen.
    bool m_packageCurrent;
    bool m_packageLooked;
    string? m_missing;
    ExceptionDispatchInfo? m_error;
    bool m_done;
    bool m_finished;

    StartChecks(PhoneFolders phone, string phoneDir, bool desktop, Action? then)
    {
        var thread = new Thread(() => Run(phone, phoneDir, desktop, then)) { Name = "Start checks", IsBackground = true };
        thread.Start();
    }

    /// <summary>
    /// Begins looking at the app package (as the <paramref name="desktop"/> platform or the android one
    /// reads it), making <paramref name="phone"/>'s folders and checking its install
    /// (<paramref name="phoneDir"/>, as given). <paramref name="then"/>, when given, runs on the same
    /// thread once the checks are handed over: work that readies what the main thread does later (an
    /// exception from it is dropped; the main thread meets it again when it does that work itself).
    /// </summary>
    internal static StartChecks Begin(PhoneFolders phone, string phoneDir, bool desktop, Action? then = null)
    {
        ArgumentNullException.ThrowIfNull(phone);
        ArgumentException.ThrowIfNullOrEmpty(phoneDir);
        return new StartChecks(phone, phoneDir, desktop, then);
    }

    /// <summary>
    /// Waits for the look at the app package: true when it is as fresh as what it is made from (and on
    /// the desktop platform laid out as a folder), so there is nothing to do; false when the caller must
    /// make it (AppPackageFiles.Ensure), also when the look failed, which the caller's Ensure meets again.
    /// </summary>
    internal bool PackageIsCurrent()
    {
        lock (m_gate)
        {
            while (!m_packageLooked)
                Monitor.Wait(m_gate);
        }
        return m_packageCurrent;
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

    void Run(PhoneFolders phone, string phoneDir, bool desktop, Action? then)
    {
        var current = false;
        try
        {
            current = AppPackageFiles.IsCurrent(desktop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The main thread makes the package and meets the fault there, in its own words.
        }
        lock (m_gate)
        {
            m_packageCurrent = current;
            m_packageLooked = true;
            Monitor.PulseAll(m_gate);
        }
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
