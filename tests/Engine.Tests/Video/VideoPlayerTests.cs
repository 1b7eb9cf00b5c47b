/*
 * Plays real clips through VideoPlayer and checks what reaches the screen, the speaker and the
 * player's events. VideoFixture has ffmpeg write one good clip and fills a second file with random
 * bytes, and the tests of the class share both. Each test makes its own engine first, then calls
 * Player, which builds a camera and a player and wires the events into a Watch. StepUntil then
 * steps the engine until a condition holds, because the decoder is a separate process with its own
 * pace. Several tests end on ChildProcess.LiveCount being 0, which shows that no decoder was left
 * running.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Objects;
using Engine.Testing;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>Videos made for the tests with ffmpeg: 1 s at 10 fps, each frame brighter than the last, with a 440 Hz tone.</summary>
public sealed class VideoFixture : IDisposable
{
    /// <summary>
    /// Builds both files before the first test runs, in a folder with a random suffix so that
    /// parallel runs don't share one. A failure here fails the tests that use the fixture.
    /// </summary>
    public VideoFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "video-fixture-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        Clip = Path.Combine(Folder, "ramp.mp4");
        // Frame N gets luma 16 + 20N, so the ten frames climb from 16 at N = 0 to 196 at N = 9.
        // Chroma stays at the neutral 128, which makes the picture grey, so one colour channel is
        // enough to measure brightness.
        Run("-f", "lavfi", "-i", "nullsrc=s=64x36:r=10:d=1,geq=lum='16+N*20':cb=128:cr=128", "-f", "lavfi", "-i", "sine=frequency=440:duration=1",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Clip);
        Corrupt = Path.Combine(Folder, "broken.mp4");
        // The fixed seed gives the same junk on each run, so the decoder's error message stays the
        // same too.
        var junk = new byte[20000];
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(Corrupt, junk);
    }

    public string Folder { get; }
    public string Clip { get; }
    public string Corrupt { get; }

    /// <summary>
    /// Needs ffmpeg on PATH. A nonzero exit code becomes an exception that carries ffmpeg's own
    /// error text.
    /// </summary>
    static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // "-v error" keeps everything but errors out of the captured text, and "-y" overwrites
        // without a prompt that would wait for an answer.
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error stream is drained before the wait; in the other order a child that fills the
        // pipe would block and WaitForExit would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg couldn't make the test video: " + err);
    }

    public void Dispose() => Directory.Delete(Folder, true);
}

public sealed class VideoPlayerTests : IClassFixture<VideoFixture>
{
    readonly VideoFixture m_videos;

    public VideoPlayerTests(VideoFixture videos) => m_videos = videos;

    /// <summary>
    /// A class and not a struct, so the event handlers and the test count in the same object.
    /// </summary>
    sealed class Watch
    {
        public int Prepared, Ended;
        public readonly List<string> Errors = new();
    }

    /// <summary>
    /// Handlers are attached before the player is handed back, so events raised after Play or
    /// Prepare are counted from the first one. Audio track 0 is routed only when a sound source is
    /// passed.
    /// </summary>
    static (VideoPlayer Player, Watch Seen) Player(string url, AudioSource? sound = null)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        var o = new SceneObject("video");
        var v = o.AddComponent<VideoPlayer>();
        v.PlayOnAwake = false;
        v.TargetCamera = cam;
        v.Url = url;
        if (sound is not null)
        {
            v.ControlledAudioTrackCount = 1;
            v.EnableAudioTrack(0, true);
            v.SetTargetAudioSource(0, sound);
        }
        var seen = new Watch();
        v.Prepared += _ => seen.Prepared++;
        v.LoopPointReached += _ => seen.Ended++;
        v.ErrorReceived += (_, m) => seen.Errors.Add(m);
        return (v, seen);
    }

    // Real seconds pass while the decoder runs ahead; each frame moves the manual clock one frame.
    static void StepUntil(TestEngine t, Func<bool> done, double seconds = 20)
    {
        // The limit is wall-clock time, as the number of steps depends on how fast the decoder
        // delivers. A condition that already holds returns without a step.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("the video didn't get there in " + seconds + " s");
            t.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_video_prepares_plays_its_frames_over_the_camera_and_ends_once()
    {
        using var t = TestEngine.Create();
        var (v, seen) = Player(m_videos.Clip);
        v.Play();
        // Play only starts the preparation; IsPlaying turns true in a later step, once the clip is
        // ready.
        Assert.False(v.IsPlaying);
        StepUntil(t, () => v.IsPlaying);

        Assert.Equal(1, seen.Prepared);
        Assert.Equal((10ul, 10.0, 64, 36), (v.FrameCount, v.FrameRate, v.Width, v.Height));
        var brightness = new List<byte>();
        var frames = new List<long>();
        // The condition doubles as a sampler: after each step it records a frame number not seen
        // just before, with the brightness uploaded for it, and then reports whether the end event
        // came.
        StepUntil(t, () =>
        {
            if (v.Frame >= 0 && (frames.Count == 0 || frames[^1] != v.Frame))
            {
                frames.Add(v.Frame);
                brightness.Add(t.Backend.LastUpload!.Value.Centre.R);
                // Single also fails when the picture is drawn twice in one frame. The clip is 16:9
                // like the 1920x1080 view, so its quad must run from the left edge to the far
                // corner.
                var quad = t.Backend.LastFrame!.Commands.ToArray().Single(c => c.Kind == DrawKind.Quad && c.Texture == v.Texture!.GpuHandle);
                Assert.Equal((0f, 1080f, 1920f), (quad.P0.X, quad.P2.Y, quad.P2.X));
            }
            return seen.Ended > 0;
        });

        Assert.Equal(1, seen.Ended);
        Assert.Empty(seen.Errors);
        Assert.False(v.IsPlaying);
        // Frames count from 0, so the tenth is 9. Up to two may be missed on the way, but the last
        // one must be shown.
        Assert.Equal(9, frames[^1]);
        Assert.True(frames.Count >= 8, "frames shown: " + string.Join(",", frames));
        // The luma written rises by 180 in all; asking for 100 leaves room for encoding loss and
        // for a missed first frame.
        Assert.True(brightness[^1] > brightness[0] + 100, "brightness: " + string.Join(",", brightness));
        // Equal to its own sorted copy means that brightness never falls, so frames came in order.
        Assert.Equal(brightness.OrderBy(b => b), brightness);
        Assert.Equal(0, ChildProcess.LiveCount);
        // Ten more steps show that the end event doesn't repeat and that the picture is no longer
        // drawn.
        t.Step(10);
        Assert.Equal(1, seen.Ended);
        Assert.DoesNotContain(t.Backend.LastFrame!.Commands.ToArray(), c => c.Texture == v.Texture!.GpuHandle);
    }

    [Fact]
    public void The_sound_track_plays_through_the_audio_source_it_was_routed_to()
    {
        using var t = TestEngine.Create();
        var src = new SceneObject("speaker").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        var (v, _) = Player(m_videos.Clip, src);
        v.Play();
        StepUntil(t, () => v.IsPlaying);
        t.Step(20);
        AudioMixer.WaitForClock(5000);
        var buf = new float[2048];
        src.GetOutputData(buf, 0);
        Assert.True(src.IsPlaying);
        // Precision 0 rounds to whole hertz, so a measured 439.6 still passes as 440.
        Assert.Equal(440, Tests.Audio.Tones.Frequency(buf, 48000), 0);
        v.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_picture_and_stop_ends_the_decoders()
    {
        using var t = TestEngine.Create();
        var (v, seen) = Player(m_videos.Clip);
        v.Play();
        StepUntil(t, () => v.Frame >= 2);
        v.Pause();
        // Frame and time are both kept, as a clock that ran on during the pause would make the
        // picture jump on resume.
        var held = v.Frame;
        var at = v.Time;
        t.Step(30);
        Assert.Equal((held, at), (v.Frame, v.Time));
        Assert.True(v.IsPaused);
        // The decoder stays alive through a pause, and Play carries on past the held frame.
        Assert.True(ChildProcess.LiveCount > 0);
        v.Play();
        StepUntil(t, () => v.Frame > held);

        v.Stop();
        // Stop puts Frame back to -1, its value for no picture, and doesn't count as reaching the
        // end.
        Assert.Equal((false, -1L), (v.IsPlaying, v.Frame));
        Assert.Equal(0, ChildProcess.LiveCount);
        Assert.Equal(0, seen.Ended);
    }

    [Fact]
    public void The_decoder_never_outlives_the_player()
    {
        using (var t = TestEngine.Create())
        {
            var (v, _) = Player(m_videos.Clip);
            v.Play();
            StepUntil(t, () => v.IsPlaying);
            // Covers two ways for a player to go: its object is destroyed and one step follows, or
            // the engine is disposed while the second player still runs.
            EngineObject.Destroy(v.SceneObject);
            t.Step();
            Assert.Equal(0, ChildProcess.LiveCount);

            var (w, _) = Player(m_videos.Clip);
            w.Play();
            StepUntil(t, () => w.IsPlaying);
        }
        Assert.Equal(0, ChildProcess.LiveCount);
    }

    [Fact]
    public void A_missing_file_a_broken_file_and_a_missing_decoder_are_each_one_error_with_a_plain_message()
    {
        using var t = TestEngine.Create();
        var (missing, a) = Player(Path.Combine(m_videos.Folder, "nope.mp4"));
        var (broken, b) = Player(m_videos.Corrupt);
        missing.Play();
        broken.Play();
        // Both players fail side by side, so the wait is on the sum; the Single checks then prove
        // that it was one error each.
        StepUntil(t, () => a.Errors.Count + b.Errors.Count == 2);
        Assert.Equal("the file doesn't exist", Assert.Single(a.Errors));
        Assert.Contains("Invalid data found when processing input", Assert.Single(b.Errors));

        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // The fixture's folder holds no ffmpeg, so the lookup fails. PATH belongs to the whole
            // process, hence the finally: without it later tests would find no decoder.
            Environment.SetEnvironmentVariable("PATH", m_videos.Folder);
            var (v, c) = Player(m_videos.Clip);
            v.Play();
            StepUntil(t, () => c.Errors.Count > 0);
            Assert.Equal("no video decoder found: the ffmpeg program is not on PATH (install ffmpeg)", Assert.Single(c.Errors));
            Assert.Equal((0, 0), (c.Prepared, c.Ended));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
        // Further steps would reveal an error reported again on each frame.
        t.Step(5);
        Assert.Equal((1, 1), (a.Errors.Count, b.Errors.Count));
        Assert.False(missing.IsPlaying || broken.IsPlaying);
        Assert.Equal(0, ChildProcess.LiveCount);
    }

    [Fact]
    public void Playing_takes_no_main_thread_allocation_per_frame()
    {
        // With steps of 1 ms the 1 s clip can't run out during the few steps measured, which the
        // last assertion confirms.
        using var t = TestEngine.Create(frameSeconds: 0.001);
        var (v, _) = Player(m_videos.Clip);
        v.Play();
        StepUntil(t, () => v.IsPlaying);
        t.Step(5);
        Assert.Equal(0, t.SteadyAllocation(10));
        Assert.True(v.IsPlaying);
    }

    /// <summary>
    /// In a 2400x1080 view height is the limit: 1080 * 16 / 9 = 1920 wide, leaving (2400 - 1920) /
    /// 2 = 240 at each side. In a 1080x1080 view width is the limit: 1080 * 9 / 16 = 607.5 high,
    /// leaving 236.25 above and below.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(2400, 1080, 240, 0, 1920, 1080)]
    [InlineData(1080, 1080, 0, 236.25f, 1080, 607.5f)]
    public void The_whole_picture_fits_inside_the_view_with_its_aspect_kept(int w, int h, float x, float y, float pw, float ph)
    {
        using var t = TestEngine.Create();
        var (v, _) = Player(m_videos.Clip);
        v.Prepare();
        StepUntil(t, () => v.IsPrepared);
        var scaled = v.PictureRect(w, h);
        // The test video is 64x36: 16:9.
        Assert.Equal(new Rect(x, y, pw, ph), scaled);
    }
}
