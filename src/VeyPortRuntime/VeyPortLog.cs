// Log file: every engine log message, from any thread, into Player.log in the persistent data folder.
//
// On Android only. Messages are formatted on the thread that logs them and queued; one background
// thread ("VeyPortLog") writes the queue to disk in batches, so logging never waits for the disk.
// Runs of identical messages collapse into one repeat line; the file stops growing past MaxBytes;
// the logs of the four previous runs are kept as Player-prev.log and Player-prev2..4.log.
//
// Locks: s_lock guards the queue and the repeat state and is the wait/pulse channel between loggers
// and the writer. s_fileLock is held whenever the file writer is used (a batch being written, the
// final drain and close), so the writer thread and Close never write at once. When both are needed,
// s_fileLock is always taken after s_lock.
// Left out: log levels and filtering; everything the engine log carries is written.
using System.Globalization;
using System.Text;
using Engine.Log;
using Engine.Platform;

/// <summary>The log file and its writer thread.</summary>
public static class VeyPortLog
{
    /// <summary>The limit of the written count (characters of written entries plus one each).</summary>
    public const long MaxBytes = 16_777_216;

    const int BufferChars = 65_536;
    const int IdleWaitMs = 2_000;
    // Pause after each batch, so a flood of messages is written in few large batches and the loggers
    // rarely have to wake the writer.
    const int BatchPauseMs = 1;
    const string RepeatFormat = "         (previous message repeated {0} more times)";
    const string FullLine = "(log full: 16 MB; later messages are not written)";
    const string ClosedLine = "(game closed)";

    // Formatted entries waiting for the writer thread. Guarded by s_lock.
    static readonly Queue<string> s_queue = new();
    // Guards s_queue, s_last, s_repeats and the presence of s_writer; wait/pulse channel.
    internal static readonly object s_lock = new();
    // Held while the file writer is in use; taken after s_lock when both are needed.
    static readonly object s_fileLock = new();
    // The open log file, or null when there is none or after closing.
    static TextWriter? s_writer;
    // The last entry queued, as its repeat key: its text and its type (the pair stands for the key
    // "type name + text" without building that string on every call). Null after an idle repeat flush.
    static string? s_last;
    static LogType s_lastType;
    // Whether the writer thread is waiting for a pulse; a pulse is sent only then.
    static bool s_writerWaiting;
    // Identical messages suppressed since the last entry queued.
    static int s_repeats;
    // Written count: each entry's length plus one. Writer thread only.
    static long s_written;
    // Set once the written count passed the limit; never cleared. Written by the writer thread only.
    static volatile bool s_full;
    // Local wall-clock time of the first use of this class (the header's start time) and the same
    // moment in universal time, which entry times are measured from (no jumps at daylight saving).
    static DateTime s_start = DateTime.Now;
    static DateTime s_startUtc = s_start.ToUniversalTime();
    // Generation of the writer thread; a writer whose generation is stale ends.
    static int s_generation;
    static Thread? s_thread;

    /// <summary>The limit in force; MaxBytes except in tests.</summary>
    internal static long s_maxBytes = MaxBytes;

    /// <summary>Full path of the current log file; null before Init and on other platforms.</summary>
    public static string? FilePath { get; set; }

    /// <summary>
    /// Opens the log file, rotating the previous ones, writes the header and starts the writer thread.
    /// Android only; does nothing while a log file is open. A failure leaves the game without a log
    /// file and logs the warning "[VeyPort] no log file: ...".
    /// </summary>
    [StartUp(StartUpStage.Earliest)]
    public static void Init()
    {
        if (App.Platform != RuntimePlatform.Android)
            return;
        lock (s_lock)
        {
            if (s_writer is not null)
                return;
        }
        StreamWriter? writer = null;
        try
        {
            var dir = App.PersistentDataPath;
            var path = Path.Combine(dir, "Player.log");
            FilePath = path;
            Rotate(dir, path);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, new UTF8Encoding(false), BufferChars);
            writer.WriteLine(Header());
            writer.Flush();
        }
        catch (Exception e)
        {
            try { writer?.Dispose(); } catch (Exception) { }
            EngineLog.Warning("[VeyPort] no log file: " + e.Message);
            return;
        }
        int generation;
        lock (s_lock)
        {
            s_writer = writer;
            generation = ++s_generation;
        }
        // NOTE: removing first keeps a second Init (after a Close) from registering the handlers twice.
        EngineLog.MessageReceivedThreaded -= OnLog;
        EngineLog.MessageReceivedThreaded += OnLog;
        App.Quitting -= Close;
        App.Quitting += Close;
        s_thread = new Thread(() => WriterLoop(generation)) { Name = "VeyPortLog", IsBackground = true };
        s_thread.Start();
    }

    /// <summary>The engine's threaded received-message callback: formats and queues one message.</summary>
    public static void OnLog(string message, string stack, LogType type)
    {
        message ??= "";
        // NOTE: the entry is formatted before the lock is taken, so loggers on other threads wait only for
        // the repeat check and the queueing; an entry that turns out to be a repeat is dropped.
        var entry = Format(message, stack, type);
        lock (s_lock)
        {
            if (type == s_lastType && s_last is not null && string.Equals(message, s_last, StringComparison.Ordinal))
            {
                s_repeats++;
                return;
            }
            FlushRepeatsLocked();
            s_last = message;
            s_lastType = type;
            s_queue.Enqueue(entry);
            if (s_writerWaiting)
                Monitor.Pulse(s_lock);
        }
    }

    /// <summary>
    /// The quitting handler: writes what is still queued (unless the log is full), the closing line,
    /// and closes the file. Messages logged afterwards are queued and never written.
    /// </summary>
    public static void Close()
    {
        lock (s_lock)
        {
            FlushRepeatsLocked();
            // Waits for a batch that the writer thread is writing right now.
            lock (s_fileLock)
            {
                var writer = s_writer;
                if (writer is not null)
                {
                    try
                    {
                        while (s_queue.Count > 0)
                        {
                            var entry = s_queue.Dequeue();
                            if (!s_full)
                                writer.WriteLine(entry);
                        }
                        writer.WriteLine(ClosedLine);
                    }
                    catch (Exception)
                    {
                        // The disk failed at quit: nothing left to tell it to.
                    }
                    try { writer.Dispose(); } catch (Exception) { }
                }
                s_writer = null;
            }
            Monitor.PulseAll(s_lock);
        }
    }

    /// <summary>Queues the repeat line when messages were suppressed. Call with s_lock held.</summary>
    public static void FlushRepeatsLocked()
    {
        if (s_repeats > 0)
            s_queue.Enqueue(string.Format(CultureInfo.InvariantCulture, RepeatFormat, s_repeats));
        s_repeats = 0;
    }

    /// <summary>The letter of a message type in the log file.</summary>
    public static string Tag(LogType type) => type switch
    {
        LogType.Error => "E",
        LogType.Assertion => "A",
        LogType.Warning => "W",
        LogType.Information => "I",
        LogType.Exception => "X",
        _ => "I",
    };

    // Body of the writer thread of one log file (its generation): waits for entries, writes them in
    // batches outside s_lock, and ends once the file is closed or a newer writer took over.
    static void WriterLoop(int generation)
    {
        var batch = new List<string>();
        while (true)
        {
            TextWriter writer;
            lock (s_lock)
            {
                if (s_queue.Count == 0 && s_writer is not null && generation == s_generation)
                {
                    s_writerWaiting = true;
                    Monitor.Wait(s_lock, IdleWaitMs);
                    s_writerWaiting = false;
                }
                // Idle with repeats pending: write the repeat line now, and the same message again later in full.
                if (s_queue.Count == 0 && s_repeats > 0)
                {
                    FlushRepeatsLocked();
                    s_last = null;
                }
                while (s_queue.Count > 0)
                    batch.Add(s_queue.Dequeue());
                if (s_writer is null || generation != s_generation)
                    return;
                writer = s_writer;
                // NOTE: the file lock is taken before s_lock is let go, so Close can't drain and close the
                // file between taking this batch and writing it: the batch would be lost.
                Monitor.Enter(s_fileLock);
            }
            try
            {
                WriteBatch(writer, batch);
            }
            finally
            {
                Monitor.Exit(s_fileLock);
                batch.Clear();
            }
            Thread.Sleep(BatchPauseMs);
        }
    }

    static void WriteBatch(TextWriter writer, List<string> batch)
    {
        try
        {
            foreach (var entry in batch)
            {
                if (s_full)
                    break;
                writer.WriteLine(entry);
                s_written += entry.Length + 1;
                if (s_written > s_maxBytes)
                {
                    writer.WriteLine(FullLine);
                    s_full = true;
                }
            }
            writer.Flush();
        }
        catch (Exception)
        {
            // A full or failing disk: this batch is lost, the next one is tried again.
        }
    }

    // "{0,8:0.00} " + letter + " " + text, then a line break and the trimmed stack trace for errors,
    // assertions and exceptions that carry one. Built in one allocation: this runs on every logging thread.
    static string Format(string message, string stack, LogType type)
    {
        var seconds = (DateTime.UtcNow - s_startUtc).TotalSeconds;
        var trace = "";
        if (type is LogType.Error or LogType.Assertion or LogType.Exception && !string.IsNullOrEmpty(stack))
            trace = stack.TrimEnd();
        // Hundredths of a second, rounded as the "0.00" format rounds (half away from zero).
        var hundredths = seconds >= 0 && seconds < 1e15 ? (long)Math.Round(seconds * 100, MidpointRounding.AwayFromZero) : -1;
        if (hundredths < 0)
            return string.Create(CultureInfo.InvariantCulture, $"{seconds,8:0.00} {Tag(type)} {message}") + (trace.Length > 0 ? Environment.NewLine + trace : "");
        var digits = 1;
        for (var w = hundredths / 10; w > 0; w /= 10)
            digits++;
        var number = Math.Max(digits, 3) + 1; // at least "0.00"
        var time = Math.Max(number, 8);
        var newLine = Environment.NewLine;
        var length = time + 3 + message.Length + (trace.Length > 0 ? newLine.Length + trace.Length : 0);
        return string.Create(length, (hundredths, time, number, type, message, trace, newLine), static (span, st) =>
        {
            var (value, time, number, type, message, trace, newLine) = st;
            span[..(time - number)].Fill(' ');
            var at = time - 1;
            for (var i = 0; i < number; i++, at--)
            {
                if (i == 2)
                {
                    span[at] = '.';
                    continue;
                }
                span[at] = (char)('0' + value % 10);
                value /= 10;
            }
            span[time] = ' ';
            span[time + 1] = Tag(type)[0];
            span[time + 2] = ' ';
            message.AsSpan().CopyTo(span[(time + 3)..]);
            if (trace.Length > 0)
            {
                var rest = span[(time + 3 + message.Length)..];
                newLine.AsSpan().CopyTo(rest);
                trace.AsSpan().CopyTo(rest[newLine.Length..]);
            }
        });
    }

    static string Header()
    {
        return string.Format(CultureInfo.InvariantCulture, "VeyPort game log, started {0:yyyy-MM-dd HH:mm:ss}, {1}, ", s_start, App.Version)
            + App.EngineName + " " + App.EngineVersion + ", " + DeviceInfo.Model + ", " + DeviceInfo.OperatingSystem;
    }

    // Keeps the four previous runs: prev3 -> prev4, prev2 -> prev3, prev -> prev2, Player.log -> prev.
    static void Rotate(string dir, string path)
    {
        if (!File.Exists(path))
            return;
        for (var i = 4; i >= 2; i--)
        {
            var source = Path.Combine(dir, i == 2 ? "Player-prev.log" : "Player-prev" + (i - 1) + ".log");
            var target = Path.Combine(dir, "Player-prev" + i + ".log");
            if (!File.Exists(source))
                continue;
            if (File.Exists(target))
                File.Delete(target);
            File.Move(source, target);
        }
        File.Move(path, Path.Combine(dir, "Player-prev.log"));
    }

    /// <summary>Sets the start time (tests only).</summary>
    internal static void StartAt(DateTime local)
    {
        s_start = local;
        s_startUtc = local.ToUniversalTime();
    }

    /// <summary>The number of entries waiting for the writer thread (tests and benchmarks).</summary>
    internal static int Pending
    {
        get
        {
            lock (s_lock)
                return s_queue.Count;
        }
    }

    /// <summary>Closes any open file without the closing line, ends the writer thread and forgets all state (tests only).</summary>
    internal static void Reset()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        App.Quitting -= Close;
        Thread? thread;
        lock (s_lock)
        {
            lock (s_fileLock)
            {
                try { s_writer?.Dispose(); } catch (Exception) { }
                s_writer = null;
            }
            s_generation++;
            s_queue.Clear();
            s_last = null;
            s_lastType = default;
            s_repeats = 0;
            s_written = 0;
            s_full = false;
            thread = s_thread;
            s_thread = null;
            Monitor.PulseAll(s_lock);
        }
        thread?.Join();
        FilePath = null;
        s_maxBytes = MaxBytes;
        StartAt(DateTime.Now);
    }
}
