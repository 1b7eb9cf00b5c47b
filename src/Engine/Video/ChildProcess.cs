// A decoder program run as a child process: arguments passed as a list (never through a shell), its
// standard output read as a pipe, the tail of its error output kept for messages, and the child
// killed when its owner is done, when the app quits, or when the process exits.
using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Engine.Video;

internal sealed class ChildProcess : IDisposable
{
    const int TailChars = 4096;

    static readonly HashSet<ChildProcess> s_live = new();
    static bool s_hooked;

    readonly Process m_process;
    readonly StringBuilder m_errors = new();
    bool m_disposed;

    ChildProcess(Process process) => m_process = process;

    /// <summary>The child's standard output.</summary>
    internal Stream Output => m_process.StandardOutput.BaseStream;

    /// <summary>Children that are running now (for tests and the quit check).</summary>
    internal static int LiveCount
    {
        get { lock (s_live) return s_live.Count; }
    }

    /// <summary>Starts <paramref name="program"/> with <paramref name="arguments"/>; throws <see cref="VideoException"/> when it can't start.</summary>
    internal static ChildProcess Start(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
            psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var child = new ChildProcess(p);
        p.ErrorDataReceived += (_, e) => child.AddError(e.Data);
        try
        {
            p.Start();
        }
        catch (Win32Exception e)
        {
            p.Dispose();
            throw new VideoException("the video decoder " + Path.GetFileName(program) + " couldn't be started: " + e.Message);
        }
        p.StandardInput.Close();
        p.BeginErrorReadLine();
        lock (s_live)
        {
            s_live.Add(child);
            if (!s_hooked)
            {
                s_hooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
            }
        }
        return child;
    }

    /// <summary>Waits for the child to end by itself; false when it still runs after <paramref name="ms"/>.</summary>
    internal bool WaitForExit(int ms)
    {
        try
        {
            if (!m_process.WaitForExit(ms))
                return false;
            m_process.WaitForExit(); // lets the error-output reader finish
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // Killed and let go by its owner meanwhile.
            return true;
        }
    }

    /// <summary>The exit code once it has ended; -1 when it was killed and let go by its owner.</summary>
    internal int ExitCode
    {
        get
        {
            try
            {
                return m_process.ExitCode;
            }
            catch (InvalidOperationException)
            {
                return -1;
            }
        }
    }

    /// <summary>Whether the owner has killed and let go of the child.</summary>
    internal bool Disposed => m_disposed;

    /// <summary>The last line the child wrote to its error output, or the empty string.</summary>
    internal string LastError
    {
        get
        {
            lock (m_errors)
            {
                var s = m_errors.ToString().TrimEnd();
                var nl = s.LastIndexOf('\n');
                return nl < 0 ? s : s[(nl + 1)..].Trim();
            }
        }
    }

    /// <summary>Kills every child still running (the app is going away).</summary>
    internal static void KillAll()
    {
        ChildProcess[] all;
        lock (s_live)
            all = s_live.ToArray();
        foreach (var c in all)
            c.Dispose();
    }

    public void Dispose()
    {
        lock (s_live)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            s_live.Remove(this);
        }
        try
        {
            if (!m_process.HasExited)
            {
                m_process.Kill(entireProcessTree: true);
                m_process.WaitForExit(2000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It ended on its own meanwhile.
        }
        m_process.Dispose();
    }

    void AddError(string? line)
    {
        if (line is null)
            return;
        lock (m_errors)
        {
            m_errors.Append(line).Append('\n');
            if (m_errors.Length > TailChars)
                m_errors.Remove(0, m_errors.Length - TailChars);
        }
    }
}
