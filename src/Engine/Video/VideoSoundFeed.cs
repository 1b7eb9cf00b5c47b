// Decodes a video's first sound track ahead of playback: ffmpeg pipes raw float frames, a background
// thread writes them into a ring, and the clip it offers reads the ring on the mixer's thread. The
// ring holds two seconds; when it is full the thread waits and ffmpeg waits on its pipe.
//
// Relies on: ChildProcess, AudioRing, AudioClip's reader clips. The feed starts off the main thread;
// its clip is made on the main thread when playback starts.
using System.Runtime.InteropServices;
using Engine.Audio;

namespace Engine.Video;

internal sealed class VideoSoundFeed : IDisposable
{
    internal const int Rate = 48000;
    internal const int Channels = 2;

    readonly AudioRing m_ring = new(Rate * Channels * 2);
    readonly ChildProcess m_child;
    readonly Thread m_thread;
    readonly int m_frames;
    AudioClip? m_clip;
    volatile bool m_stopping;
    volatile bool m_ended;

    internal VideoSoundFeed(string ffmpeg, string url, double seconds)
    {
        m_child = ChildProcess.Start(ffmpeg, Ffmpeg.SoundArguments(url, Rate, Channels));
        m_thread = new Thread(Read) { Name = "Video sound", IsBackground = true };
        m_thread.Start();
        m_frames = (int)Math.Clamp(Math.Ceiling(seconds * Rate) + Rate, Rate, int.MaxValue);
    }

    /// <summary>The streamed clip the video's audio source plays; made on first use, on the main thread.</summary>
    internal AudioClip Clip => m_clip ??= AudioClip.Create("video sound", m_frames, Channels, Rate, true, buffer => m_ring.Read(buffer));

    /// <summary>Samples waiting to be played.</summary>
    internal int Buffered => m_ring.Count;

    /// <summary>A quarter second is buffered (or the track has ended): playback can start without a gap.</summary>
    internal bool Ready => m_ended || m_ring.Count >= Rate * Channels / 4;

    public void Dispose()
    {
        m_stopping = true;
        m_child.Dispose();
        m_thread.Join(3000);
        // The clip is an engine object: made and destroyed on the main thread only.
        if (m_clip is not null)
            Engine.Objects.EngineObject.DestroyImmediate(m_clip);
    }

    void Read()
    {
        var bytes = new byte[16384];
        var carry = 0;
        try
        {
            var output = m_child.Output;
            while (!m_stopping)
            {
                var n = output.Read(bytes, carry, bytes.Length - carry);
                if (n <= 0)
                    break;
                n += carry;
                var whole = n / 4 * 4;
                var samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole));
                while (samples.Length > 0 && !m_stopping)
                {
                    var wrote = m_ring.Write(samples);
                    samples = samples[wrote..];
                    if (samples.Length > 0)
                        Thread.Sleep(5);
                }
                carry = n - whole;
                if (carry > 0)
                    bytes.AsSpan(whole, carry).CopyTo(bytes);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The child was stopped, or its sound ended badly: the picture decides how playback ends.
        }
        finally
        {
            m_ended = true;
        }
    }
}
