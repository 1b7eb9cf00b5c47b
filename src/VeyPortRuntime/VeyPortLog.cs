// Log file: every engine log message, from any thread, into Player.log in the persistent data folder.
//
// On Android only. A logging thread takes the time, formats the entry's time column into a slot of a
// ring of entries made at Init and claims that slot with one atomic increment: no lock, no allocation,
// one order of entries for all threads. One background thread ("VeyPortLog") takes the entries in
// that order and writes them to disk in batches, so logging never waits for the disk (only for room in
// the ring, when the writer is a whole ring behind). The writer thread also collapses runs of
// identical messages into one repeat line, counts what it writes and stops past MaxBytes; the logs of
// the four previous runs are kept as Player-prev.log and Player-prev2..4.log.
//
// Locks: s_lock is the wait/pulse channel between loggers and the idle writer. s_fileLock is held
// whenever entries are taken from the ring and whenever the file writer is used (a batch, the final
// drain and close), so the writer thread and Close never take or write at once. When both are needed,
// s_fileLock is always taken after s_lock.
// Left out: log levels and filtering; everything the engine log carries is written.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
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
    // Pause after a small batch, so a trickle of messages is written in few batches and the loggers
    // rarely have to wake the writer; after a large one the writer goes on at once, so a flood never
    // fills the ring while it sleeps.
    const int BatchPauseMs = 1;
    const int SmallBatch = 1024;
    // Entries in the ring: a power of two, so a claimed number picks its slot with a mask.
    const int RingSize = 1 << 15;
    const string RepeatFormat = "         (previous message repeated {0} more times)";
    const string FullLine = "(log full: 16 MB; later messages are not written)";
    const string ClosedLine = "(game closed)";

    // One entry of the ring. Seq says whose turn the slot is: equal to a claimed number, the slot is
    // free for that claim; one more, the entry is in it, ready for the writer; the writer hands it to
    // the claim one ring later by adding RingSize.
    struct Slot
    {
        internal long Seq;
        internal string Message;
        internal string? Stack;
        internal LogType Type;
        internal int PrefixLength;
        internal Prefix Prefix;
    }

    // The time column and type letter of an entry: "{0,8:0.00} X ".
    [InlineArray(PrefixChars)]
    struct Prefix
    {
        char m_first;
    }

    const int PrefixChars = 28;

    // The ring, made by Init; null before. Slots are written by the thread that claimed them and read
    // by whoever holds s_fileLock.
    static Slot[]? s_ring;
    // The next number to claim (loggers, by atomic increment) and the next to write (under s_fileLock).
    static long s_tail;
    static long s_head;
    // Wait/pulse channel between loggers and the idle writer thread.
    internal static readonly object s_lock = new();
    // Held while entries are taken from the ring and the file writer is used; taken after s_lock.
    internal static readonly object s_fileLock = new();
    // The open log file, or null when there is none or after closing. Changed under s_fileLock.
    static TextWriter? s_writer;
    // Set by Close (and before Init): later messages are dropped without taking a slot.
    static volatile bool s_closed = true;
    // The first claim number that Close does not write (long.MaxValue while the file is open): a
    // logger holding such a claim drops its message instead of waiting for room.
    static long s_closeAt = long.MaxValue;
    // The repeat key of the last entry written (its text and type); null at first and after an idle
    // repeat flush. Under s_fileLock.
    static string? s_last;
    static LogType s_lastType;
    // Whether the writer thread is waiting for a pulse; a pulse is sent only then.
    static volatile bool s_writerWaiting;
    // Identical messages suppressed since the last entry written. Under s_fileLock.
    static int s_repeats;
    // Written count: each entry's length plus one. Under s_fileLock.
    static long s_written;
    // Set once the written count passed the limit. Under s_fileLock; cleared only by a new Init.
    static bool s_full;
    // Local wall-clock time of the first use of this class (the header's start time), and the
    // high-resolution timestamp of the same moment, which entry times are measured from.
    static DateTime s_start = DateTime.Now;
    static long s_startTicks = Stopwatch.GetTimestamp();
    // Generation of the writer thread; a writer whose generation is stale ends.
    static int s_generation;
    static Thread? s_thread;

    /// <summary>The limit in force; MaxBytes except in tests and benchmarks.</summary>
    internal static long s_maxBytes = MaxBytes;

    /// <summary>Full path of the current log file; null before Init and on other platforms.</summary>
    public static string? FilePath { get; set; }

    /// <summary>
    /// Opens the log file, rotating the previous ones, writes the header and starts the writer thread.
    /// Android only; does nothing while a log file is open. A later Init (after Close) starts clean: an
    /// empty ring, no repeats, a zero written count, not full. A failure leaves the game without a log
    /// file and logs the warning "[VeyPort] no log file: ...".
    /// </summary>
    [StartUp(StartUpStage.Earliest)]
    public static void Init()
    {
        if (App.Platform != RuntimePlatform.Android)
            return;
        lock (s_fileLock)
        {
            if (s_writer is not null)
                return;
        }
        // The writer of an earlier file ends once it finds that file closed; it must be gone before the
        // ring starts over.
        s_thread?.Join();
        s_thread = null;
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
            lock (s_fileLock)
            {
                StartClean();
                s_writer = writer;
                generation = ++s_generation;
                s_closed = false;
            }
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
        var ring = s_ring;
        if (s_closed || ring is null)
            return;
        var elapsed = Stopwatch.GetTimestamp() - s_startTicks;
        var claim = Interlocked.Increment(ref s_tail) - 1;
        ref var slot = ref ring[claim & (RingSize - 1)];
        if (Volatile.Read(ref slot.Seq) != claim && !WaitForRoom(ref slot, claim))
            return;
        if (claim >= Volatile.Read(ref s_closeAt))
            return;
        slot.Message = message ?? "";
        slot.Stack = type is LogType.Error or LogType.Assertion or LogType.Exception && !string.IsNullOrEmpty(stack) ? stack : null;
        slot.Type = type;
        slot.PrefixLength = FormatPrefix(elapsed, type, slot.Prefix);
        Volatile.Write(ref slot.Seq, claim + 1);
        // NOTE: the entry is published before the writer's waiting flag is read (a full fence between
        // them), and the writer sets the flag before it looks at the ring a last time: one of the two
        // always sees the other, so no entry waits for the idle timeout.
        Interlocked.MemoryBarrier();
        if (s_writerWaiting)
        {
            lock (s_lock)
                Monitor.Pulse(s_lock);
        }
    }

    /// <summary>
    /// The quitting handler: writes what is still in the ring (unless the log is full), the pending
    /// repeat line, the closing line, and closes the file. Messages logged afterwards are not written.
    /// </summary>
    public static void Close()
    {
        // Waits for a batch that the writer thread is writing right now.
        lock (s_fileLock)
        {
            s_closed = true;
            var writer = s_writer;
            if (writer is not null)
            {
                // Everything claimed before the close is written: a logger between its claim and its
                // publication is only a few stores away from it. A later claim is dropped by its logger.
                var until = Volatile.Read(ref s_tail);
                Volatile.Write(ref s_closeAt, until);
                Take(writer, until);
                try
                {
                    FlushRepeats(writer);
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
        // NOTE: s_lock is not held while the ring is drained: a logger waiting for room may need it to
        // wake the writer, and the drain may be waiting for that logger.
        lock (s_lock)
            Monitor.PulseAll(s_lock);
    }

    /// <summary>Writes the repeat line when messages were suppressed. Call with s_fileLock held.</summary>
    public static void FlushRepeatsLocked()
    {
        if (s_writer is { } writer)
            FlushRepeats(writer);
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

    /// <summary>
    /// Formats an entry's time column and type letter, "{0,8:0.00} " + letter + " ", into
    /// <paramref name="into"/> and returns its length: the seconds with two decimals as the invariant
    /// culture's "0.00" rounds them, right-aligned in eight characters.
    /// </summary>
    internal static int FormatPrefix(double seconds, LogType type, Span<char> into)
    {
        // The "0.00" format rounds the shortest decimal form of the double half away from zero; a
        // decimal made from a double is that form to 15 digits, which a run's seconds never exceed.
        // Digits from it are exact and many times cheaper than parsing the custom format each call.
        if (seconds >= 0 && seconds < 1e12)
            return FormatColumn(double.NaN, (long)decimal.Round((decimal)seconds * 100m, MidpointRounding.AwayFromZero), type, into);
        return FormatColumn(seconds, -1, type, into);
    }

    /// <summary>
    /// The same for a time given as high-resolution timer ticks since the start: the exact count of
    /// hundredths, rounded half up, which is what "0.00" makes of those seconds as a double as long as
    /// the double holds them exactly to the last tick (below a million seconds); beyond that the
    /// seconds go through the double.
    /// </summary>
    internal static int FormatPrefix(long elapsedTicks, LogType type, Span<char> into)
    {
        var frequency = Stopwatch.Frequency;
        if (elapsedTicks >= 0 && elapsedTicks < frequency * 1_000_000L && elapsedTicks < long.MaxValue / 100)
            return FormatColumn(double.NaN, (elapsedTicks * 100 + frequency / 2) / frequency, type, into);
        return FormatPrefix(elapsedTicks / (double)frequency, type, into);
    }

    // The column from a count of hundredths (when it is not negative), else from the double.
    static int FormatColumn(double seconds, long hundredths, LogType type, Span<char> into)
    {
        Span<char> number = stackalloc char[PrefixChars];
        int digits;
        if (hundredths >= 0)
        {
            digits = 0;
            for (var v = hundredths; digits < 3 || v > 0; v /= 10)
            {
                if (digits == 2)
                    number[PrefixChars - 1 - digits++] = '.';
                number[PrefixChars - 1 - digits++] = (char)('0' + v % 10);
            }
            number[(PrefixChars - digits)..].CopyTo(number);
        }
        else if (!double.IsFinite(seconds) || !seconds.TryFormat(number, out digits, "0.00", CultureInfo.InvariantCulture)
                 || digits > PrefixChars - 3)
        {
            // A clock beyond any run's length: the column says so instead of overflowing.
            "########".AsSpan().CopyTo(number);
            digits = 8;
        }
        var pad = Math.Max(0, 8 - digits);
        into[..pad].Fill(' ');
        number[..digits].CopyTo(into[pad..]);
        var at = pad + digits;
        into[at] = ' ';
        into[at + 1] = Tag(type)[0];
        into[at + 2] = ' ';
        return at + 3;
    }

    /// <summary>
    /// An entry as the file holds it (without its line end): the time column, the type letter, the
    /// text, and for errors, assertions and exceptions a line break and the stack trace without
    /// trailing white space. A pure function of its inputs (tests).
    /// </summary>
    internal static string Format(double seconds, string message, string stack, LogType type)
    {
        Span<char> prefix = stackalloc char[PrefixChars];
        var n = FormatPrefix(seconds, type, prefix);
        var trace = type is LogType.Error or LogType.Assertion or LogType.Exception ? (stack ?? "").AsSpan().TrimEnd() : default;
        return string.Concat(prefix[..n], message, trace.Length > 0 ? Environment.NewLine : "", trace);
    }

    // Body of the writer thread of one log file (its generation): takes and writes what the loggers
    // published, pauses briefly after each batch, sleeps when there is nothing, and ends once the file
    // is closed or a newer writer took over.
    static void WriterLoop(int generation)
    {
        while (true)
        {
            lock (s_fileLock)
            {
                if (s_writer is not { } writer || generation != s_generation)
                    return;
                // A large batch is followed by the next at once, without a flush of its own (the
                // writer's buffer goes to disk as it fills); the batch that ends a run is flushed.
                var taken = Take(writer, long.MaxValue);
                if (taken >= SmallBatch)
                    continue;
                Flush(writer);
                if (taken > 0)
                    goto pause;
            }
            bool woken;
            lock (s_lock)
            {
                s_writerWaiting = true;
                Interlocked.MemoryBarrier();
                woken = Ready() || Monitor.Wait(s_lock, IdleWaitMs);
                s_writerWaiting = false;
            }
            if (woken || Ready())
                continue;
            // Idle with repeats pending: the repeat line now, and the same message again later in full.
            lock (s_fileLock)
            {
                if (s_writer is { } writer && generation == s_generation && s_repeats > 0)
                {
                    FlushRepeats(writer);
                    s_last = null;
                    Flush(writer);
                }
            }
            continue;
        pause:
            Thread.Sleep(BatchPauseMs);
        }
    }

    // Whether the next entry in the ring is ready to be taken.
    static bool Ready() => s_ring is { } ring && Volatile.Read(ref ring[Volatile.Read(ref s_head) & (RingSize - 1)].Seq) == Volatile.Read(ref s_head) + 1;

    // Takes published entries in order, up to (not including) the claim number "until", and writes
    // them; with a finite "until" it waits for entries claimed but not yet published. Under s_fileLock.
    static int Take(TextWriter writer, long until)
    {
        var ring = s_ring!;
        var n = 0;
        while (s_head < until)
        {
            ref var slot = ref ring[s_head & (RingSize - 1)];
            if (Volatile.Read(ref slot.Seq) != s_head + 1)
            {
                if (until == long.MaxValue)
                    break;
                var spin = new SpinWait();
                while (Volatile.Read(ref slot.Seq) != s_head + 1)
                    spin.SpinOnce();
            }
            Write(writer, ref slot);
            slot.Message = null!;
            slot.Stack = null;
            Volatile.Write(ref slot.Seq, s_head + RingSize);
            Volatile.Write(ref s_head, s_head + 1);
            n++;
        }
        return n;
    }

    // One entry: collapsed into the repeat count, or written whole (unless the log is full), counted,
    // and followed by the limit line when it passes the limit. Write errors are swallowed: the entry
    // is lost, later ones are tried again.
    static void Write(TextWriter writer, ref Slot slot)
    {
        if (s_last is not null && slot.Type == s_lastType && string.Equals(slot.Message, s_last, StringComparison.Ordinal))
        {
            s_repeats++;
            return;
        }
        try
        {
            FlushRepeats(writer);
            s_last = slot.Message;
            s_lastType = slot.Type;
            if (s_full)
                return;
            ReadOnlySpan<char> prefix = slot.Prefix;
            writer.Write(prefix[..slot.PrefixLength]);
            writer.Write(slot.Message);
            var length = slot.PrefixLength + slot.Message.Length;
            var trace = slot.Stack.AsSpan().TrimEnd();
            if (trace.Length > 0)
            {
                writer.WriteLine();
                writer.Write(trace);
                length += Environment.NewLine.Length + trace.Length;
            }
            writer.WriteLine();
            s_written += length + 1;
            if (s_written > s_maxBytes)
            {
                writer.WriteLine(FullLine);
                s_full = true;
            }
        }
        catch (Exception)
        {
            // A full or failing disk.
        }
    }

    static void FlushRepeats(TextWriter writer)
    {
        if (s_repeats > 0 && !s_full)
        {
            try
            {
                writer.WriteLine(string.Format(CultureInfo.InvariantCulture, RepeatFormat, s_repeats));
            }
            catch (Exception)
            {
                // A full or failing disk.
            }
        }
        s_repeats = 0;
    }

    static void Flush(TextWriter writer)
    {
        try
        {
            writer.Flush();
        }
        catch (Exception)
        {
            // A full or failing disk: what the buffer held is lost, the next batch is tried again.
        }
    }

    // The claimed slot is still held by an entry of the previous lap: the writer is a whole ring
    // behind. Waits for it, unless Close won't write this claim (then the message is dropped).
    static bool WaitForRoom(ref Slot slot, long claim)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref slot.Seq) != claim)
        {
            if (claim >= Volatile.Read(ref s_closeAt))
                return false;
            if (s_writerWaiting)
            {
                lock (s_lock)
                    Monitor.Pulse(s_lock);
            }
            spin.SpinOnce(sleep1Threshold: 30);
        }
        return true;
    }

    // A fresh ring and counts for a new log file. Under s_fileLock, with no writer thread running.
    static void StartClean()
    {
        var ring = s_ring ?? new Slot[RingSize];
        for (var i = 0; i < ring.Length; i++)
            ring[i] = new Slot { Seq = i, Message = null! };
        s_ring = ring;
        s_tail = 0;
        s_head = 0;
        s_last = null;
        s_lastType = default;
        s_repeats = 0;
        s_written = 0;
        s_full = false;
        s_closeAt = long.MaxValue;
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

    /// <summary>Sets the start time (tests only): entry times count from that moment.</summary>
    internal static void StartAt(DateTime local)
    {
        s_start = local;
        s_startTicks = Stopwatch.GetTimestamp() - (long)((DateTime.Now - local).TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>The number of entries waiting for the writer thread (tests and benchmarks).</summary>
    internal static int Pending => (int)Math.Max(0, Volatile.Read(ref s_tail) - Volatile.Read(ref s_head));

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
                s_closed = true;
                try { s_writer?.Dispose(); } catch (Exception) { }
                s_writer = null;
                s_generation++;
                thread = s_thread;
                s_thread = null;
            }
            Monitor.PulseAll(s_lock);
        }
        thread?.Join();
        lock (s_fileLock)
        {
            if (s_ring is not null)
                StartClean();
        }
        FilePath = null;
        s_maxBytes = MaxBytes;
        StartAt(DateTime.Now);
    }
}
