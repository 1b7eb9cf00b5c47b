// The video path. The main thread's share per shown frame: take the due frame from the decoder's
// queue, upload it, hand its buffer back (here into the headless back end, so the driver's own copy
// to the GPU is not in the figure). And the decode rate: a whole 10-second 640x360 video through the
// player's decoder (ffmpeg piping raw frames into the decode-ahead thread, drained as fast as it
// fills) beside ffmpeg decoding the same file to nothing (`ffmpeg -i FILE -f null -`).
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine.Testing;
using Engine.Video;

namespace Bench;

[MemoryDiagnoser]
public class VideoBenchmarks
{
    const int Width = 640;
    const int Height = 360;
    const int Fps = 30;

    TestEngine? m_engine;
    string m_file = "";
    VideoTexture? m_texture;
    VideoDecoder? m_queue;
    long m_index;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = TestEngine.Create();
        m_file = Path.Combine(Path.GetTempPath(), "video-bench-" + Guid.NewGuid().ToString("N")[..8] + ".mp4");
        Ffmpeg("-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=" + Width + "x" + Height + ":r=" + Fps + ":d=10",
               "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", m_file);
        m_texture = new VideoTexture(Width, Height);
        m_queue = new VideoDecoder(Width, Height, 6);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine?.Dispose();
        File.Delete(m_file);
    }

    [Benchmark(Description = "main thread: take the due frame, upload, hand back")]
    public long MainThreadFrame()
    {
        // The decode thread's part (queueing a decoded frame) is done first, outside what the main
        // thread pays for in a real run, but inside this figure: it is one lock and a push.
        m_queue!.Offer(m_index);
        var f = m_queue.TakeDue(m_index++, true, out _)!;
        m_texture!.Upload(f.Pixels);
        m_queue.Return(f);
        return m_texture.Uploads;
    }

    [Benchmark(Description = "decode 300 frames through the player's decoder")]
    public long DecodeThroughPlayer()
    {
        using var d = new VideoDecoder(Engine.Video.Ffmpeg.Find("ffmpeg")!, m_file, Width, Height, Fps);
        long taken = 0;
        while (!d.Finished || d.HasFrame)
        {
            var f = d.TakeDue(long.MaxValue, false, out _);
            if (f is null)
            {
                Thread.Yield();
                continue;
            }
            taken++;
            d.Return(f);
        }
        return taken;
    }

    [Benchmark(Baseline = true, Description = "decode the same file with ffmpeg -f null -")]
    public int DecodeWithFfmpegAlone() => Ffmpeg("-v", "error", "-i", m_file, "-f", "null", "-");

    static int Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed");
        return p.ExitCode;
    }
}
