// Decodes a video's picture ahead of playback: ffmpeg pipes raw frames, a background thread reads
// them into a small pool of frame buffers and queues them in order; the main thread takes the frame
// that is due and hands its buffer back. The queue is bounded by the pool: when the main thread falls
// behind, the reader waits and ffmpeg waits on its pipe, so memory never grows.
//
// Relies on: ChildProcess, Ffmpeg's argument lists. The reader thread is the only one touching the
// pipe; the lock m_lock guards the queue and the pool.
namespace Engine.Video;

internal sealed class VideoDecoder : IDisposable
{
    /// <summary>One decoded frame: its place in the video and its RGBA bytes, bottom row first.</summary>
    internal sealed class Frame
    {
        internal readonly byte[] Pixels;
        internal long Index;

        internal Frame(int bytes) => Pixels = new byte[bytes];
    }

    readonly object m_lock = new();
    readonly Queue<Frame> m_queue;
    readonly Stack<Frame> m_free;
    readonly ChildProcess? m_child;
    readonly Thread? m_thread;
    readonly string m_url;
    readonly int m_frameBytes;
    volatile bool m_stopping;
    volatile bool m_finished;
    volatile string? m_error;
    long m_decoded;

    internal VideoDecoder(string ffmpeg, string url, int width, int height, double fps, int capacity = 6)
        : this(width, height, capacity)
    {
        m_url = url;
        m_child = ChildProcess.Start(ffmpeg, Ffmpeg.PictureArguments(url, width, height, fps));
        m_thread = new Thread(Read) { Name = "Video decode", IsBackground = true };
        m_thread.Start();
    }

    /// <summary>A decoder without a child, whose frames the caller offers (benchmarks of the main thread's share).</summary>
    internal VideoDecoder(int width, int height, int capacity)
    {
        m_url = "";
        Width = width;
        Height = height;
        m_frameBytes = width * height * 4;
        m_queue = new Queue<Frame>(capacity);
        m_free = new Stack<Frame>(capacity);
        for (var i = 0; i < capacity; i++)
            m_free.Push(new Frame(m_frameBytes));
    }

    /// <summary>Queues a free buffer as the next frame, as the reader thread does; false when none is free.</summary>
    internal bool Offer(long index)
    {
        lock (m_lock)
        {
            if (m_free.Count == 0)
                return false;
            var f = m_free.Pop();
            f.Index = index;
            m_queue.Enqueue(f);
            return true;
        }
    }

    internal int Width { get; }
    internal int Height { get; }

    /// <summary>Frames decoded so far.</summary>
    internal long Decoded => Interlocked.Read(ref m_decoded);

    /// <summary>Frames waiting in the queue.</summary>
    internal int Queued
    {
        get { lock (m_lock) return m_queue.Count; }
    }

    /// <summary>True once the decoder has read its last frame (or failed).</summary>
    internal bool Finished => m_finished;

    /// <summary>Why decoding broke off, or null.</summary>
    internal string? Error => m_error;

    /// <summary>
    /// The newest queued frame whose index is at most <paramref name="due"/> (with <paramref name="skip"/>,
    /// the frames before it are dropped; without, only the next one is taken), or null when none is due.
    /// Hand the frame back with <see cref="Return"/>.
    /// </summary>
    internal Frame? TakeDue(long due, bool skip, out int dropped)
    {
        dropped = 0;
        lock (m_lock)
        {
            Frame? taken = null;
            while (m_queue.Count > 0 && m_queue.Peek().Index <= due)
            {
                if (taken is not null)
                {
                    m_free.Push(taken);
                    dropped++;
                }
                taken = m_queue.Dequeue();
                if (!skip)
                    break;
            }
            if (dropped > 0)
                Monitor.PulseAll(m_lock);
            return taken;
        }
    }

    /// <summary>Whether a frame is queued (the first one, once the decoder has started).</summary>
    internal bool HasFrame
    {
        get { lock (m_lock) return m_queue.Count > 0; }
    }

    internal void Return(Frame frame)
    {
        lock (m_lock)
        {
            m_free.Push(frame);
            Monitor.PulseAll(m_lock);
        }
    }

    public void Dispose()
    {
        m_stopping = true;
        lock (m_lock)
            Monitor.PulseAll(m_lock);
        m_child?.Dispose();
        m_thread?.Join(3000);
    }

    void Read()
    {
        var child = m_child!;
        var output = child.Output;
        long index = 0;
        try
        {
            while (!m_stopping)
            {
                Frame f;
                lock (m_lock)
                {
                    while (m_free.Count == 0 && !m_stopping)
                        Monitor.Wait(m_lock);
                    if (m_stopping)
                        return;
                    f = m_free.Pop();
                }
                var got = ReadFully(output, f.Pixels);
                if (got < m_frameBytes)
                {
                    lock (m_lock)
                        m_free.Push(f);
                    break;
                }
                f.Index = index++;
                lock (m_lock)
                    m_queue.Enqueue(f);
                Interlocked.Increment(ref m_decoded);
            }
            if (m_stopping)
                return;
            // The pipe ended: the child is done; its exit code says whether it ended well.
            if (child.WaitForExit(5000) && child.ExitCode != 0)
                m_error = Ffmpeg.Reason(child.LastError, m_url, "the decoder stopped with code " + child.ExitCode);
            else if (index == 0)
                m_error = "the video has no frames";
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!m_stopping)
                m_error = "the decoder's output broke off: " + e.Message;
        }
        finally
        {
            m_finished = true;
        }
    }

    static int ReadFully(Stream s, byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = s.Read(buffer, total, buffer.Length - total);
            if (n <= 0)
                break;
            total += n;
        }
        return total;
    }
}
