// Log file: every engine log message, from any thread, into Player.log in the persistent data folder.
//
// On Android only. Each logging thread has a ring of entries of its own, made at its first message: it
// reads the writer's epoch, takes the time, formats the entry's time column into its next slot and
// publishes it. No lock, no allocation, and no cache line that another logging thread writes: a
// thread's ring is filled by that thread alone and read by the writer alone. One background thread
// ("VeyPortLog") takes the entries and writes them to disk in batches, so logging never waits for the
// disk (only for room in its own ring, when the writer is a whole ring behind on that thread).
//
// One order of entries: each batch starts a new epoch, waits for loggers that are between reading the
// epoch and publishing, and then takes every entry of an earlier epoch from every ring, merged by
// (epoch, time, thread). An entry that one thread logs after seeing another thread's entry (any
// happens-before between two calls) has an epoch at least as new and a later time, so it is written
// after it; entries logged at the same moment by different threads are ordered by their times. The
// writer thread collapses runs of identical messages in that order into one repeat line, counts what
// it writes and stops past MaxBytes; the logs of the four previous runs are kept as Player-prev.log
// and Player-prev2..4.log.
//
// The writer encodes each entry as UTF-8 straight into its own 65,536-byte buffer and hands full
// buffers to the file unbuffered: one copy of each text, one system call a buffer.
//
// Locks: s_lock is the wait/pulse channel between loggers and the idle writer. s_fileLock is held
// whenever entries are taken and whenever the file is written (a batch, the final drain and close), so
// the writer thread and Close never take or write at once. s_roomLock is where loggers whose ring is
// full wait for the writer; s_ringsLock guards changes to the list of rings. When two are needed,
// s_fileLock is always taken after s_lock; s_roomLock and s_ringsLock are never held while another
// is taken.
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
    // rarely have to wake the writer. A flood wakes it early: a logger's every WakeEvery-th entry made
    // during the pause pulses it, so no ring fills while it sleeps.
    const int BatchPauseMs = 1;
    const int SmallBatch = 1024;
    const int WakeEvery = 1024;
    // Entries in one thread's ring: a power of two, so an entry's number picks its slot with a mask.
    const int RingSize = 1 << 12;
    // Entries taken from one ring between two hand-backs of its room to its logger.
    const int HandBackEvery = 1024;
    // Spins (yields included) a logger waits for room before it blocks on s_roomLock.
    const int RoomSpins = 64;
    const string RepeatFormat = "         (previous message repeated {0} more times)";
    const string FullLine = "(log full: 16 MB; later messages are not written)";
    const string ClosedLine = "(game closed)";

    // Writer thread states, read by loggers after each entry to know whether to pulse.
    const int Busy = 0, Pausing = 1, Idle = 2;

    // One entry: one cache line's worth.
    [StructLayout(LayoutKind.Explicit, Size = 64)]
    struct Slot
    {
        [FieldOffset(0)] internal string? Message;
        [FieldOffset(8)] internal string? Stack;
        // The writer's epoch when the entry was logged, and the timer then: the merge's order.
        [FieldOffset(16)] internal long Epoch;
        [FieldOffset(24)] internal long Ticks;
        [FieldOffset(32)] internal LogType Type;
        [FieldOffset(36)] internal int PrefixLength;
        [FieldOffset(40)] internal Prefix Prefix;
    }

    // The time column and type letter of an entry, "{0,8:0.00} X ", in ASCII.
    [InlineArray(PrefixChars)]
    struct Prefix
    {
        byte m_first;
    }

    const int PrefixChars = 24;

    // A ring's counts: what its logger writes and what the writer writes, on cache lines apart.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct RingCounts
    {
        // Entries the logger has published.
        [FieldOffset(64)] internal long Published;
        // 1 from before the logger reads the epoch until it has published (or dropped) its entry.
        [FieldOffset(72)] internal int Busy;
        // The logger's last look at Taken.
        [FieldOffset(80)] internal long TakenSeen;
        // Entries the writer has taken and handed back as room.
        [FieldOffset(128)] internal long Taken;
    }

    // One logging thread's entries, in the order it logged them.
    sealed class ThreadRing
    {
        internal readonly Slot[] Slots = new Slot[RingSize];
        internal readonly Thread Owner = Thread.CurrentThread;
        internal RingCounts Counts;
        // The log file's generation it belongs to, and its place in the merge's tie-break.
        internal int Generation;
        internal int Order;
    }

    // The writer's epoch on a line of its own (loggers read it, each batch writes it once), and the
    // state only the writer thread touches (under s_fileLock) on another.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct Counters
    {
        [FieldOffset(64)] internal long Epoch;
        // The repeat key of the last entry written (its text and type); null at first and after an
        // idle repeat flush.
        [FieldOffset(128)] internal string? Last;
        // Written count: each entry's length plus one.
        [FieldOffset(136)] internal long Written;
        // Identical messages suppressed since the last entry written.
        [FieldOffset(144)] internal int Repeats;
        [FieldOffset(148)] internal LogType LastType;
        // Set once the written count passed the limit; cleared only by a new Init.
        [FieldOffset(152)] internal bool Full;
        // Bytes of s_buffer in use.
        [FieldOffset(156)] internal int Used;
    }

    static Counters s_c;

    // The rings of the current log file, replaced whole (never changed in place) under s_ringsLock.
    static ThreadRing[] s_rings = Array.Empty<ThreadRing>();
    static readonly object s_ringsLock = new();
    static int s_ringOrder;
    [ThreadStatic]
    static ThreadRing? t_ring;
    // The writer's place in each ring during a batch, where the ring's entries of the batch end, and
    // the merge key of its next one (index by position in s_rings). Under s_fileLock.
    static long[] s_heads = Array.Empty<long>();
    static long[] s_ends = Array.Empty<long>();
    static long[] s_keyEpochs = Array.Empty<long>();
    static long[] s_keyTicks = Array.Empty<long>();
    // Wait/pulse channel between loggers and the idle writer thread.
    internal static readonly object s_lock = new();
    // Held while entries are taken and the file is written; taken after s_lock.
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
    // The first epoch that Close does not write (long.MaxValue while the file is open): a logger that
    // reads it or a later one drops its message.
    static long s_closeEpoch = long.MaxValue;
    // Busy, Pausing or Idle; a logger pulses s_lock only when the writer waits.
    static volatile int s_writerState;
    // Loggers blocked on s_roomLock; the writer pulses it only when there are some.
    static volatile int s_roomWaiters;
    // Local wall-clock time of the first use of this class (the header's start time), and the
    // high-resolution timestamp of the same moment, which entry times are measured from.
    static DateTime s_start = DateTime.Now;
    static long s_startTicks = Stopwatch.GetTimestamp();
    // Generation of the log file and its writer thread; a writer or a ring whose generation is stale
    // is done with.
    static volatile int s_generation;
    static Thread? s_thread;

    /// <summary>The limit in force; MaxBytes except in tests and benchmarks.</summary>
    internal static long s_maxBytes = MaxBytes;

    /// <summary>Full path of the current log file; null before Init and on other platforms.</summary>
    public static string? FilePath { get; set; }

    /// <summary>
    /// Opens the log file, rotating the previous ones, writes the header and starts the writer thread.
    /// Android only; does nothing while a log file is open. A later Init (after Close) starts clean: no
    /// entries, no repeats, a zero written count, not full. A failure leaves the game without a log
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
        // counts start over.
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
                generation = s_generation + 1;
                StartClean(generation);
                s_file = file;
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
        if (s_closed)
            return;
        var ring = t_ring;
        if (ring is null || ring.Generation != s_generation)
        {
            ring = Register();
            if (ring is null)
                return;
        }
        ref var counts = ref ring.Counts;
        var n = counts.Published;
        if (n - counts.TakenSeen >= RingSize && !WaitForRoom(ring, n))
            return;
        // NOTE: Busy is raised before the epoch is read (a full fence between), and a batch raises the
        // epoch before it looks at Busy: either the batch waits for this entry, or the entry carries
        // the new epoch and goes to the next batch. The same fence orders Busy before the writer's
        // state is read, against the writer that says it is idle before its last look at the rings.
        Volatile.Write(ref counts.Busy, 1);
        Interlocked.MemoryBarrier();
        var epoch = Volatile.Read(ref s_c.Epoch);
        var state = s_writerState;
        if (epoch >= Volatile.Read(ref s_closeEpoch))
        {
            Volatile.Write(ref counts.Busy, 0);
            return;
        }
        var ticks = Stopwatch.GetTimestamp();
        ref var slot = ref ring.Slots[n & (RingSize - 1)];
        slot.Message = message ?? "";
        slot.Stack = type is LogType.Error or LogType.Assertion or LogType.Exception && !string.IsNullOrEmpty(stack) ? stack : null;
        slot.Type = type;
        slot.Epoch = epoch;
        slot.Ticks = ticks;
        slot.PrefixLength = FormatPrefix(ticks - s_startTicks, type, slot.Prefix);
        Volatile.Write(ref counts.Published, n + 1);
        Volatile.Write(ref counts.Busy, 0);
        if (state == Idle || (state == Pausing && (n & (WakeEvery - 1)) == 0))
        {
            lock (s_lock)
                Monitor.Pulse(s_lock);
        }
    }

    /// <summary>
    /// The quitting handler: writes every entry logged before it (unless the log is full), the pending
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
                // Everything logged before the close is written: the last batch takes every epoch
                // before the one raised here, waiting for loggers still between their epoch and their
                // publication. A logger that reads the raised epoch drops its message.
                var until = Volatile.Read(ref s_c.Epoch) + 1;
                Volatile.Write(ref s_closeEpoch, until);
                Interlocked.Exchange(ref s_c.Epoch, until);
                TakeBatch(until);
                FlushRepeats();
                AppendLine(ClosedLine);
                Flush(file);
                try { file.Dispose(); } catch (Exception) { }
            }
            s_file = null;
        }
        // NOTE: s_lock is not held while the rings are drained: a logger waiting for room may need it
        // to wake the writer.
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
        // A loop, not Span.Fill: the framework's fill over bytes is compiled at run time at its first use.
        for (var i = 0; i < pad; i++)
            into[i] = (byte)' ';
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
                var taken = TakeBatch(Interlocked.Increment(ref s_c.Epoch));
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
                woken = AnyPending() || Monitor.Wait(s_lock, IdleWaitMs);
                s_writerState = Busy;
            }
            if (woken || AnyPending())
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
            ForgetEndedThreads();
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

    // The ring of the calling thread, made and listed at its first message of this log file; null
    // when the file closed meanwhile.
    static ThreadRing? Register()
    {
        lock (s_ringsLock)
        {
            if (s_closed)
                return null;
            var ring = new ThreadRing { Generation = s_generation, Order = s_ringOrder++ };
            var rings = new ThreadRing[s_rings.Length + 1];
            s_rings.CopyTo(rings, 0);
            rings[^1] = ring;
            Volatile.Write(ref s_rings, rings);
            t_ring = ring;
            return ring;
        }
    }

    // Drops the rings of threads that have ended, once they are empty: such a thread logs no more.
    static void ForgetEndedThreads()
    {
        lock (s_ringsLock)
        {
            var rings = s_rings;
            var ended = 0;
            foreach (var r in rings)
            {
                if (!r.Owner.IsAlive && Volatile.Read(ref r.Counts.Published) == r.Counts.Taken)
                    ended++;
            }
            if (ended == 0)
                return;
            Volatile.Write(ref s_rings, rings.Where(r => r.Owner.IsAlive || Volatile.Read(ref r.Counts.Published) != r.Counts.Taken).ToArray());
        }
    }

    // Whether any ring has an entry to take or a logger on its way to one.
    static bool AnyPending()
    {
        foreach (var r in Volatile.Read(ref s_rings))
        {
            if (Volatile.Read(ref r.Counts.Busy) != 0 || Volatile.Read(ref r.Counts.Published) != r.Counts.Taken)
                return true;
        }
        return false;
    }

    // Takes every published entry of an epoch before "epoch" from every ring, merged in the one order
    // (epoch, time, ring), and writes them. Waits first for loggers between their epoch read and their
    // publication. Under s_fileLock.
    static int TakeBatch(long epoch)
    {
        var rings = Volatile.Read(ref s_rings);
        var count = rings.Length;
        if (s_heads.Length < count)
        {
            s_heads = new long[count * 2];
            s_ends = new long[count * 2];
            s_keyEpochs = new long[count * 2];
            s_keyTicks = new long[count * 2];
        }
        // The arrays themselves (every index below is under count): spans of them would be framework
        // code over long that is compiled at run time.
        var heads = s_heads;
        var ends = s_ends;
        var keyEpochs = s_keyEpochs;
        var keyTicks = s_keyTicks;
        for (var i = 0; i < count; i++)
        {
            ref var counts = ref rings[i].Counts;
            // NOTE: a logger is busy for a few stores; it is waited for by spinning, and only a
            // logger that lost its processor meanwhile costs yields.
            for (var spins = 0; Volatile.Read(ref counts.Busy) != 0; spins++)
            {
                if (spins < 100)
                    Thread.SpinWait(20);
                else
                    Thread.Yield();
            }
            heads[i] = counts.Taken;
            ends[i] = Volatile.Read(ref counts.Published);
            Key(rings[i], heads[i], ends[i], epoch, ref keyEpochs[i], ref keyTicks[i]);
        }
        var n = 0;
        while (true)
        {
            // The ring whose next entry comes first.
            var best = -1;
            long bestEpoch = long.MaxValue, bestTicks = long.MaxValue;
            for (var i = 0; i < count; i++)
            {
                var e = keyEpochs[i];
                if (e < bestEpoch || (e == bestEpoch && keyTicks[i] < bestTicks))
                {
                    best = i;
                    bestEpoch = e;
                    bestTicks = keyTicks[i];
                }
            }
            if (bestEpoch == long.MaxValue)
                break;
            var ring = rings[best];
            ref var slot = ref ring.Slots[heads[best] & (RingSize - 1)];
            Write(ref slot);
            slot.Message = null;
            slot.Stack = null;
            var taken = ++heads[best];
            Key(ring, taken, ends[best], epoch, ref keyEpochs[best], ref keyTicks[best]);
            if ((taken & (HandBackEvery - 1)) == 0)
            {
                Volatile.Write(ref ring.Counts.Taken, taken);
                WakeRoomWaiters();
            }
            n++;
        }
        for (var i = 0; i < count; i++)
            Volatile.Write(ref rings[i].Counts.Taken, heads[i]);
        if (n > 0)
            WakeRoomWaiters();
        return n;
    }

    // The merge key of a ring's next entry; none (long.MaxValue) when the ring has no entry of an
    // epoch before "epoch": later ones wait for the next batch.
    static void Key(ThreadRing ring, long head, long end, long epoch, ref long keyEpoch, ref long keyTicks)
    {
        keyEpoch = long.MaxValue;
        if (head == end)
            return;
        ref var slot = ref ring.Slots[head & (RingSize - 1)];
        if (slot.Epoch >= epoch)
            return;
        keyEpoch = slot.Epoch;
        keyTicks = slot.Ticks;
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

    // The thread's ring is full: the writer is a whole ring behind on it. Waits for room (spinning a
    // little, then blocked until the writer hands room back), unless the log closes meanwhile (then
    // the message is dropped, as one logged after the close).
    static bool WaitForRoom(ThreadRing ring, long n)
    {
        ref var counts = ref ring.Counts;
        var spin = new SpinWait();
        while (true)
        {
            counts.TakenSeen = Volatile.Read(ref counts.Taken);
            if (n - counts.TakenSeen < RingSize)
                return true;
            if (s_closed || ring.Generation != s_generation)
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
                // NOTE: the count is raised before the ring is read again (a full fence between), and
                // the writer hands room back before it reads the count: one of the two sees the other.
                // The wait's timeout covers a writer that reads the count only every few hundred entries.
                Interlocked.MemoryBarrier();
                if (n - Volatile.Read(ref counts.Taken) >= RingSize && !s_closed)
                    Monitor.Wait(s_roomLock, 1);
                s_roomWaiters--;
            }
        }
    }

    static void WakeRoomWaiters()
    {
        Interlocked.MemoryBarrier();
        if (s_roomWaiters == 0)
            return;
        lock (s_roomLock)
            Monitor.PulseAll(s_roomLock);
    }

    // No entries and fresh counts for a new log file. Under s_fileLock, with no writer thread running;
    // the rings of the last file are let go (their threads make new ones at their next message).
    static void StartClean(int generation)
    {
        lock (s_ringsLock)
        {
            s_generation = generation;
            Volatile.Write(ref s_rings, Array.Empty<ThreadRing>());
            s_ringOrder = 0;
        }
        s_c = default;
        s_closeEpoch = long.MaxValue;
    }

    static string Header()
    {
        return "VeyPort game log, started " + Stamp(s_start) + ", " + App.Version + ", "
            + App.EngineName + " " + App.EngineVersion + ", " + DeviceInfo.Model + ", " + DeviceInfo.OperatingSystem;
    }

    // "yyyy-MM-dd HH:mm:ss", digit by digit: the framework's date formatting is compiled at run time at
    // its first use, a few hundred microseconds of the start for this one line.
    internal static string Stamp(DateTime t)
    {
        Span<char> c = stackalloc char[19];
        Digits(c[..4], t.Year);
        c[4] = '-';
        Digits(c.Slice(5, 2), t.Month);
        c[7] = '-';
        Digits(c.Slice(8, 2), t.Day);
        c[10] = ' ';
        Digits(c.Slice(11, 2), t.Hour);
        c[13] = ':';
        Digits(c.Slice(14, 2), t.Minute);
        c[16] = ':';
        Digits(c.Slice(17, 2), t.Second);
        return new string(c);
    }

    static void Digits(Span<char> to, int value)
    {
        for (var i = to.Length - 1; i >= 0; i--, value /= 10)
            to[i] = (char)('0' + value % 10);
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
    internal static int Pending
    {
        get
        {
            long n = 0;
            foreach (var r in Volatile.Read(ref s_rings))
                n += Volatile.Read(ref r.Counts.Published) - Volatile.Read(ref r.Counts.Taken);
            return (int)n;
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
                s_closed = true;
                try { s_file?.Dispose(); } catch (Exception) { }
                s_file = null;
                thread = s_thread;
                s_thread = null;
            }
            Monitor.PulseAll(s_lock);
        }
        thread?.Join();
        lock (s_fileLock)
            StartClean(s_generation + 1);
        FilePath = null;
        s_maxBytes = MaxBytes;
        StartAt(DateTime.Now);
    }
}
