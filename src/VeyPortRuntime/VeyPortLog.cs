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
// The writer encodes each entry as UTF-8 straight into its own 65,536-byte buffer and hands full
// buffers to the file unbuffered: one copy of each text, one system call a buffer. Under a flood the
// loggers go at the writer's pace, so its cost a line is what eight logging threads wait for.
//
// What each thread writes sits on its own cache lines: the loggers' claim counter, the writer's
// cursor and counts, and each slot against the slots that the next few claims (other threads, most
// likely) write at the same moment. Sharing a line would make every claim wait for a transfer of it.
//
// Locks: s_lock is the wait/pulse channel between loggers and the idle writer. s_fileLock is held
// whenever entries are taken from the ring and whenever the file is written (a batch, the final drain
// and close), so the writer thread and Close never take or write at once. s_roomLock is where loggers
// that found the ring full wait for the writer to free their slot. When two are needed, s_fileLock is
// always taken after s_lock; s_roomLock is never held while another is taken.
// Left out: log levels and filtering; everything the engine log carries is written.
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using Engine.Log;
using Engine.Platform;

/// <summary>The log file and its writer thread.</summary>
public static class VeyPortLog
{
    /// <summary>The limit of the written count (characters of written entries plus one each).</summary>
    public const long MaxBytes = 16_777_216;

    const int BufferBytes = 65_536;
    const int IdleWaitMs = 2_000;
    // Pause after a small batch, so a trickle of messages is written in few batches and the loggers
    // rarely have to wake the writer. A flood wakes it early: every WakeEvery-th claim made during the
    // pause pulses it, so the ring never fills while it sleeps.
    const int BatchPauseMs = 1;
    const int SmallBatch = 1024;
    const int WakeEvery = 4096;
    // The most entries one batch takes before the writer lets go of s_fileLock, so Close gets in
    // while loggers flood.
    const int LargestBatch = 8192;
    // Entries in the ring: a power of two, so a claimed number picks its slot with a mask.
    const int RingSize = 1 << 15;
    // Consecutive claims go to slots Spread apart (see SlotOf); a power of two below RingSize.
    const int SpreadBits = 3;
    // Spins (yields included) a logger waits for room before it blocks on s_roomLock.
    const int RoomSpins = 64;
    const string RepeatFormat = "         (previous message repeated {0} more times)";
    const string FullLine = "(log full: 16 MB; later messages are not written)";
    const string ClosedLine = "(game closed)";

    // Writer thread states, read by loggers after each entry to know whether to pulse.
    const int Busy = 0, Pausing = 1, Idle = 2;

    // One entry of the ring: one cache line's worth. Seq says whose turn the slot is: equal to a
    // claimed number, the slot is free for that claim; one more, the entry is in it, ready for the
    // writer; the writer hands it to the claim one ring later by adding RingSize.
    [StructLayout(LayoutKind.Explicit, Size = 64)]
    struct Slot
    {
        [FieldOffset(0)] internal string? Message;
        [FieldOffset(8)] internal string? Stack;
        [FieldOffset(16)] internal long Seq;
        [FieldOffset(24)] internal LogType Type;
        [FieldOffset(28)] internal int PrefixLength;
        [FieldOffset(32)] internal Prefix Prefix;
    }

    // The time column and type letter of an entry, "{0,8:0.00} X ", in ASCII.
    [InlineArray(PrefixChars)]
    struct Prefix
    {
        byte m_first;
    }

    const int PrefixChars = 28;

    // The counters two sides write at a high rate, each on cache lines of its own: the loggers' next
    // claim, and the writer's cursor with the state only the writer thread touches (under s_fileLock).
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct Counters
    {
        // The next number to claim (loggers, by atomic increment).
        [FieldOffset(64)] internal long Tail;
        // The next number to write.
        [FieldOffset(128)] internal long Head;
        // The repeat key of the last entry written (its text and type); null at first and after an
        // idle repeat flush.
        [FieldOffset(136)] internal string? Last;
        // Written count: each entry's length plus one.
        [FieldOffset(144)] internal long Written;
        // Identical messages suppressed since the last entry written.
        [FieldOffset(152)] internal int Repeats;
        [FieldOffset(156)] internal LogType LastType;
        // Set once the written count passed the limit; cleared only by a new Init.
        [FieldOffset(160)] internal bool Full;
        // Bytes of s_buffer in use.
        [FieldOffset(164)] internal int Used;
    }

    static Counters s_c;

    // The ring, made by Init; null before. Slots are written by the thread that claimed them and read
    // by whoever holds s_fileLock.
    static Slot[]? s_ring;
    // Wait/pulse channel between loggers and the idle writer thread.
    internal static readonly object s_lock = new();
    // Held while entries are taken from the ring and the file is written; taken after s_lock.
    internal static readonly object s_fileLock = new();
    // Where loggers wait for room in a full ring.
    static readonly object s_roomLock = new();
    // The open log file (unbuffered: s_buffer is its buffer), or null when there is none or after
    // closing. Changed under s_fileLock.
    static FileStream? s_file;
    // The entries' UTF-8 bytes on their way to the file. Under s_fileLock.
    static readonly byte[] s_buffer = new byte[BufferBytes];
    static readonly byte[] s_newLine = Encoding.UTF8.GetBytes(Environment.NewLine);
    // Set by Close (and before Init): later messages are dropped without taking a slot.
    static volatile bool s_closed = true;
    // The first claim number that Close does not write (long.MaxValue while the file is open): a
    // logger holding such a claim drops its message instead of waiting for room.
    static long s_closeAt = long.MaxValue;
    // Busy, Pausing or Idle; a logger pulses s_lock only when the writer waits.
    static volatile int s_writerState;
    // Loggers blocked on s_roomLock; the writer pulses it only when there are some.
    static volatile int s_roomWaiters;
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
            if (s_file is not null)
                return;
        }
        // The writer of an earlier file ends once it finds that file closed; it must be gone before the
        // ring starts over.
        s_thread?.Join();
        s_thread = null;
        FileStream? file = null;
        try
        {
            var dir = App.PersistentDataPath;
            var path = Path.Combine(dir, "Player.log");
            FilePath = path;
            Rotate(dir, path);
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            var header = Encoding.UTF8.GetBytes(Header() + Environment.NewLine);
            file.Write(header);
            file.Flush();
        }
        catch (Exception e)
        {
            try { file?.Dispose(); } catch (Exception) { }
            EngineLog.Warning("[VeyPort] no log file: " + e.Message);
            return;
        }
        int generation;
        lock (s_lock)
        {
            lock (s_fileLock)
            {
                StartClean();
                s_file = file;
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
        var claim = Interlocked.Increment(ref s_c.Tail) - 1;
        ref var slot = ref ring[SlotOf(claim)];
        if (Volatile.Read(ref slot.Seq) != claim && !WaitForRoom(ref slot, claim))
            return;
        if (claim >= Volatile.Read(ref s_closeAt))
            return;
        slot.Message = message ?? "";
        slot.Stack = type is LogType.Error or LogType.Assertion or LogType.Exception && !string.IsNullOrEmpty(stack) ? stack : null;
        slot.Type = type;
        slot.PrefixLength = FormatPrefix(elapsed, type, slot.Prefix);
        Volatile.Write(ref slot.Seq, claim + 1);
        // NOTE: the entry is published before the writer's state is read (a full fence between them),
        // and the writer says it is idle before it looks at the ring a last time: one of the two always
        // sees the other, so no entry waits for the idle timeout.
        Interlocked.MemoryBarrier();
        var state = s_writerState;
        if (state == Idle || (state == Pausing && (claim & (WakeEvery - 1)) == 0))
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
            var file = s_file;
            if (file is not null)
            {
                // Everything claimed before the close is written: a logger between its claim and its
                // publication is only a few stores away from it. A later claim is dropped by its logger.
                var until = Volatile.Read(ref s_c.Tail);
                Volatile.Write(ref s_closeAt, until);
                Take(until, int.MaxValue);
                FlushRepeats();
                AppendLine(ClosedLine);
                Flush(file);
                try { file.Dispose(); } catch (Exception) { }
            }
            s_file = null;
        }
        // NOTE: s_lock is not held while the ring is drained: a logger waiting for room may need it to
        // wake the writer, and the drain may be waiting for that logger.
        lock (s_lock)
            Monitor.PulseAll(s_lock);
        WakeRoomWaiters();
    }

    /// <summary>Writes the repeat line when messages were suppressed. Call with s_fileLock held.</summary>
    public static void FlushRepeatsLocked()
    {
        if (s_file is not null)
            FlushRepeats();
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
    internal static int FormatPrefix(double seconds, LogType type, Span<byte> into)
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
    internal static int FormatPrefix(long elapsedTicks, LogType type, Span<byte> into)
    {
        var frequency = Stopwatch.Frequency;
        if (elapsedTicks >= 0 && elapsedTicks < frequency * 1_000_000L && elapsedTicks < long.MaxValue / 100)
            return FormatColumn(double.NaN, (elapsedTicks * 100 + frequency / 2) / frequency, type, into);
        return FormatPrefix(elapsedTicks / (double)frequency, type, into);
    }

    /// <summary>The column of <see cref="FormatPrefix(long, LogType, Span{byte})"/> as characters (tests).</summary>
    internal static int FormatPrefix(long elapsedTicks, LogType type, Span<char> into)
    {
        Span<byte> ascii = stackalloc byte[PrefixChars];
        var n = FormatPrefix(elapsedTicks, type, ascii);
        for (var i = 0; i < n; i++)
            into[i] = (char)ascii[i];
        return n;
    }

    // The column from a count of hundredths (when it is not negative), else from the double.
    static int FormatColumn(double seconds, long hundredths, LogType type, Span<byte> into)
    {
        Span<byte> number = stackalloc byte[PrefixChars];
        int digits;
        if (hundredths >= 0)
        {
            digits = 0;
            for (var v = hundredths; digits < 3 || v > 0; v /= 10)
            {
                if (digits == 2)
                    number[PrefixChars - 1 - digits++] = (byte)'.';
                number[PrefixChars - 1 - digits++] = (byte)('0' + v % 10);
            }
            number[(PrefixChars - digits)..].CopyTo(number);
        }
        else if (!double.IsFinite(seconds) || !seconds.TryFormat(number, out digits, "0.00", CultureInfo.InvariantCulture)
                 || digits > PrefixChars - 3)
        {
            // A clock beyond any run's length: the column says so instead of overflowing.
            "########"u8.CopyTo(number);
            digits = 8;
        }
        var pad = Math.Max(0, 8 - digits);
        into[..pad].Fill((byte)' ');
        number[..digits].CopyTo(into[pad..]);
        var at = pad + digits;
        into[at] = (byte)' ';
        into[at + 1] = (byte)Tag(type)[0];
        into[at + 2] = (byte)' ';
        return at + 3;
    }

    /// <summary>
    /// An entry as the file holds it (without its line end): the time column, the type letter, the
    /// text, and for errors, assertions and exceptions a line break and the stack trace without
    /// trailing white space. A pure function of its inputs (tests).
    /// </summary>
    internal static string Format(double seconds, string message, string stack, LogType type)
    {
        Span<byte> prefix = stackalloc byte[PrefixChars];
        var n = FormatPrefix(seconds, type, prefix);
        var trace = type is LogType.Error or LogType.Assertion or LogType.Exception ? (stack ?? "").AsSpan().TrimEnd() : default;
        return string.Concat(Encoding.ASCII.GetString(prefix[..n]), message, trace.Length > 0 ? Environment.NewLine : "", trace);
    }

    // The slot of a claim number. Consecutive claims, which different threads fill at the same
    // moment, land RingSize >> SpreadBits slots apart, never on neighbouring slots that share a cache
    // line; claims 2^SpreadBits apart are neighbours, and they are seldom written at once.
    static int SlotOf(long claim)
    {
        const int Spread = 1 << SpreadBits;
        const int RowBits = 15 - SpreadBits;
        return (int)(((claim & (Spread - 1)) << RowBits) | ((claim >> SpreadBits) & ((RingSize >> SpreadBits) - 1)));
    }

    // Body of the writer thread of one log file (its generation): takes and writes what the loggers
    // published, pauses briefly after a small batch, sleeps when there is nothing, and ends once the
    // file is closed or a newer writer took over.
    static void WriterLoop(int generation)
    {
        while (true)
        {
            lock (s_fileLock)
            {
                if (s_file is not { } file || generation != s_generation)
                    return;
                // A large batch is followed by the next at once, without a flush of its own (the
                // buffer goes to the file as it fills); the batch that ends a run is flushed.
                var taken = Take(long.MaxValue, LargestBatch);
                if (taken >= SmallBatch)
                    continue;
                Flush(file);
                if (taken > 0)
                    goto pause;
            }
            bool woken;
            lock (s_lock)
            {
                s_writerState = Idle;
                Interlocked.MemoryBarrier();
                woken = Ready() || Monitor.Wait(s_lock, IdleWaitMs);
                s_writerState = Busy;
            }
            if (woken || Ready())
                continue;
            // Idle with repeats pending: the repeat line now, and the same message again later in full.
            lock (s_fileLock)
            {
                if (s_file is { } file && generation == s_generation && s_c.Repeats > 0)
                {
                    FlushRepeats();
                    s_c.Last = null;
                    Flush(file);
                }
            }
            continue;
        pause:
            lock (s_lock)
            {
                s_writerState = Pausing;
                Monitor.Wait(s_lock, BatchPauseMs);
                s_writerState = Busy;
            }
        }
    }

    // Whether the next entry in the ring is ready to be taken.
    static bool Ready()
    {
        if (s_ring is not { } ring)
            return false;
        var head = Volatile.Read(ref s_c.Head);
        return Volatile.Read(ref ring[SlotOf(head)].Seq) == head + 1;
    }

    // Takes published entries in order, up to (not including) the claim number "until" and at most
    // "most" of them, and writes them; with a finite "until" it waits for entries claimed but not yet
    // published. Under s_fileLock.
    static int Take(long until, int most)
    {
        var ring = s_ring!;
        var n = 0;
        var head = s_c.Head;
        while (head < until && n < most)
        {
            ref var slot = ref ring[SlotOf(head)];
            if (Volatile.Read(ref slot.Seq) != head + 1)
            {
                if (until == long.MaxValue)
                    break;
                var spin = new SpinWait();
                while (Volatile.Read(ref slot.Seq) != head + 1)
                    spin.SpinOnce();
            }
            Write(ref slot);
            slot.Message = null;
            slot.Stack = null;
            Volatile.Write(ref slot.Seq, head + RingSize);
            head++;
            Volatile.Write(ref s_c.Head, head);
            n++;
            if ((n & 255) == 0)
                WakeRoomWaiters();
        }
        if (n > 0)
            WakeRoomWaiters();
        return n;
    }

    // One entry: collapsed into the repeat count, or written whole (unless the log is full), counted,
    // and followed by the limit line when it passes the limit. Write errors are swallowed: what the
    // buffer held is lost, later entries are tried again.
    static void Write(ref Slot slot)
    {
        var message = slot.Message ?? "";
        if (s_c.Last is { } last && slot.Type == s_c.LastType && (ReferenceEquals(message, last) || string.Equals(message, last, StringComparison.Ordinal)))
        {
            s_c.Repeats++;
            return;
        }
        FlushRepeats();
        s_c.Last = message;
        s_c.LastType = slot.Type;
        if (s_c.Full)
            return;
        ReadOnlySpan<byte> prefix = slot.Prefix;
        Append(prefix[..slot.PrefixLength]);
        Append(message);
        var length = slot.PrefixLength + message.Length;
        var trace = slot.Stack.AsSpan().TrimEnd();
        if (trace.Length > 0)
        {
            Append(s_newLine);
            Append(trace);
            length += Environment.NewLine.Length + trace.Length;
        }
        Append(s_newLine);
        s_c.Written += length + 1;
        if (s_c.Written > s_maxBytes)
        {
            AppendLine(FullLine);
            s_c.Full = true;
        }
    }

    static void FlushRepeats()
    {
        if (s_c.Repeats > 0 && !s_c.Full)
            AppendLine(string.Format(CultureInfo.InvariantCulture, RepeatFormat, s_c.Repeats));
        s_c.Repeats = 0;
    }

    static void AppendLine(string text)
    {
        Append(text);
        Append(s_newLine);
    }

    // Bytes into the buffer, the full buffer to the file first when they don't fit.
    static void Append(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            if (s_c.Used == BufferBytes)
                Drain();
            var n = Math.Min(bytes.Length, BufferBytes - s_c.Used);
            bytes[..n].CopyTo(s_buffer.AsSpan(s_c.Used));
            s_c.Used += n;
            bytes = bytes[n..];
        }
    }

    // Text into the buffer as UTF-8; unpaired surrogates become U+FFFD, as the file's encoding writes them.
    static void Append(ReadOnlySpan<char> text)
    {
        while (true)
        {
            var status = Utf8.FromUtf16(text, s_buffer.AsSpan(s_c.Used), out var read, out var written);
            s_c.Used += written;
            if (status != OperationStatus.DestinationTooSmall)
                return;
            text = text[read..];
            Drain();
        }
    }

    // The buffer to the file. A failing disk loses what the buffer held; the next bytes are tried again.
    static void Drain()
    {
        var used = s_c.Used;
        s_c.Used = 0;
        if (used == 0 || s_file is not { } file)
            return;
        try
        {
            file.Write(s_buffer, 0, used);
        }
        catch (Exception)
        {
            // A full or failing disk.
        }
    }

    static void Flush(FileStream file)
    {
        Drain();
        try
        {
            file.Flush();
        }
        catch (Exception)
        {
            // A full or failing disk.
        }
    }

    // The claimed slot is still held by an entry of the previous lap: the writer is a whole ring
    // behind. Waits for it (spinning a little, then blocked until the writer frees room), unless Close
    // won't write this claim (then the message is dropped).
    static bool WaitForRoom(ref Slot slot, long claim)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref slot.Seq) != claim)
        {
            if (claim >= Volatile.Read(ref s_closeAt))
                return false;
            if (s_writerState != Busy)
            {
                lock (s_lock)
                    Monitor.Pulse(s_lock);
            }
            if (spin.Count < RoomSpins)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            lock (s_roomLock)
            {
                s_roomWaiters++;
                // NOTE: the count is raised before the slot is read again (a full fence between), and
                // the writer frees slots before it reads the count: one of the two sees the other. The
                // wait's timeout covers a writer that reads the count only every few hundred entries.
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref slot.Seq) != claim && claim < Volatile.Read(ref s_closeAt))
                    Monitor.Wait(s_roomLock, 1);
                s_roomWaiters--;
            }
        }
        return true;
    }

    static void WakeRoomWaiters()
    {
        Interlocked.MemoryBarrier();
        if (s_roomWaiters == 0)
            return;
        lock (s_roomLock)
            Monitor.PulseAll(s_roomLock);
    }

    // A fresh ring and counts for a new log file. Under s_fileLock, with no writer thread running.
    static void StartClean()
    {
        var ring = s_ring ?? new Slot[RingSize];
        for (var i = 0; i < ring.Length; i++)
            ring[SlotOf(i)] = new Slot { Seq = i };
        s_ring = ring;
        s_c = default;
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
    internal static int Pending => (int)Math.Max(0, Volatile.Read(ref s_c.Tail) - Volatile.Read(ref s_c.Head));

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
                try { s_file?.Dispose(); } catch (Exception) { }
                s_file = null;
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
