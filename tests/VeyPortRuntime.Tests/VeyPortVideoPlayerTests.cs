using System.Diagnostics;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

/// <summary>A test video made with ffmpeg (1 s, 10 fps) and a file that is no video at all.</summary>
public sealed class IntroVideos : IDisposable
{
    public IntroVideos()
    {
        // The random suffix keeps test runs on the same machine out of each other's folders.
        Folder = Path.Combine(Path.GetTempPath(), "intro-videos-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(Folder, "StreamingAssets"));
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Passed as separate arguments, so a temp path with spaces needs no quoting.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=96x54:r=10:d=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", Path.Combine(Folder, "StreamingAssets", "intro.mp4") })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Read to the end before waiting: if the error pipe filled up with nobody reading,
            // ffmpeg would block and WaitForExit would not return.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException("ffmpeg couldn't make the test video: " + err);
        }
        // A repeating byte pattern (0, 7, 14 and so on, wrapping at 256), so the file exists and
        // has content but can't be decoded.
        File.WriteAllBytes(Path.Combine(Folder, "StreamingAssets", "broken.mp4"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
    }

    public string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, true);
}

/// <summary>A behaviour named like the game's old desktop video plug-in.</summary>
public sealed class AVProVideoPlayer : Behaviour
{
}

public sealed class VeyPortVideoPlayerTests : IClassFixture<IntroVideos>, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is already there when the
    /// camera object is created.
    /// </summary>
    readonly TestEngine m_engine = TestEngine.Create();
    readonly string m_root;
    int m_finished;

    public VeyPortVideoPlayerTests(IntroVideos videos)
    {
        m_root = videos.Folder;
        VeyPortPaths.s_dataRoot = m_root;
        new SceneObject("Main Camera").AddComponent<Camera>();
    }

    public void Dispose()
    {
        // The data root is static and would otherwise outlive this test.
        VeyPortPaths.s_dataRoot = null;
        m_engine.Dispose();
    }

    /// <summary>
    /// A null name leaves Filename unset, for the case of a player that was given no video.
    /// </summary>
    VeyPortVideoPlayer Player(string? name)
    {
        var v = VeyPortVideoPlayer.For(new SceneObject("intro"));
        if (name is not null)
            v.Filename = name;
        v.OnPlaybackFinished = () => m_finished++;
        return v;
    }

    /// <summary>
    /// Steps the engine until the condition holds, with a short sleep so that decoding gets real
    /// time to advance. The limit is 20 seconds of wall clock, not a number of frames; a condition
    /// that already holds costs no step.
    /// </summary>
    void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            m_engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// A lazy query: each use reads the log afresh, so it also sees lines written since the last
    /// check.
    /// </summary>
    IEnumerable<LogEntry> RuntimeLines => m_engine.Log.Where(e => e.Message.StartsWith("[VeyPort]", StringComparison.Ordinal));

    [Fact]
    public void The_filename_names_an_mp4_in_the_data_roots_streaming_assets()
    {
        VeyPortPaths.s_dataRoot = "/data/root";
        var v = Player("intro");
        Assert.Equal("/data/root/StreamingAssets/intro.mp4", v.PathToPlay);
    }

    [Fact]
    public void A_video_plays_over_the_main_camera_and_its_end_calls_the_callback()
    {
        var v = Player("intro");
        v.Play();
        Assert.True(v.IsPlaying);
        // Waits for a decoded frame, since the texture and the drawn quad are checked next.
        StepUntil(() => v.Player!.Frame >= 1);
        var p = v.Player!;
        Assert.Same(Camera.Main, p.TargetCamera);
        Assert.Contains(m_engine.Backend.LastFrame!.Commands.ToArray(), c => c.Kind == DrawKind.Quad && c.Texture == p.Texture!.GpuHandle);
        StepUntil(() => m_finished > 0);
        Assert.Equal(1, m_finished);
        Assert.False(v.IsPlaying);
        Assert.Empty(RuntimeLines);

        // A finished player can be played again, and its second end must call the same callback
        // once more.
        v.Play();
        StepUntil(() => m_finished > 1);
        Assert.Equal(2, m_finished);
    }

    [Fact]
    public void A_missing_video_is_one_warning_and_one_finish()
    {
        var v = Player("nothing-here");
        v.Play();
        // No step is taken before these checks: a missing file finishes inside Play itself.
        Assert.False(v.IsPlaying);
        Assert.Equal(1, m_finished);
        var w = Assert.Single(RuntimeLines);
        Assert.Equal((LogType.Warning, "[VeyPort] video not found, skipping: " + Path.Combine(m_root, "StreamingAssets", "nothing-here.mp4")), (w.Type, w.Message));

        // With no filename the player still finishes, but silently, so the log keeps its single
        // warning.
        var none = Player(null);
        none.Play();
        Assert.Equal(2, m_finished);
        Assert.Single(RuntimeLines);
    }

    [Fact]
    public void A_broken_video_and_an_unreachable_url_are_each_an_error_line_and_a_finish()
    {
        var broken = Player("broken");
        broken.Play();
        // Unlike a missing file, a broken one is found out while decoding, so the error comes
        // after some steps.
        StepUntil(() => m_finished == 1);
        var e = Assert.Single(RuntimeLines);
        Assert.Equal(LogType.Error, e.Type);
        Assert.StartsWith("[VeyPort] video error for " + Path.Combine(m_root, "StreamingAssets", "broken.mp4") + ": ", e.Message);
        Assert.Contains("Invalid data", e.Message);

        // A URL is handed to the decoder without looking for a file.
        var web = VeyPortVideoPlayer.For(new SceneObject("web"));
        web.OnPlaybackFinished = () => m_finished++;
        // Set through reflection because Filename builds a path under the data root, which would
        // turn the URL into a file name.
        typeof(VeyPortVideoPlayer).GetField("m_Path", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(web, "http://127.0.0.1:9/intro.mp4");
        web.Play();
        Assert.True(web.IsPlaying);
        StepUntil(() => m_finished == 2);
        Assert.StartsWith("[VeyPort] video error for http://127.0.0.1:9/intro.mp4: ", RuntimeLines.Last().Message);
        Assert.DoesNotContain(RuntimeLines, l => l.Message.Contains("not found"));
    }

    [Fact]
    public void Pause_before_the_video_is_prepared_keeps_it_from_starting_and_a_second_pause_starts_it()
    {
        var v = Player("intro");
        v.Play();
        v.Pause();
        Assert.True(v.IsPaused);
        StepUntil(() => v.Player!.IsPrepared);
        // Ten more frames after preparation, to catch a start that comes late.
        m_engine.Step(10);
        Assert.False(v.Player!.IsPlaying);
        // Pause is a toggle: this second call lifts the pause and lets the prepared video start.
        v.Pause();
        Assert.False(v.IsPaused);
        StepUntil(() => v.Player!.IsPlaying);
    }

    [Fact]
    public void Stop_counts_as_the_end_even_with_no_player_made()
    {
        var idle = Player("intro");
        idle.Stop();
        Assert.Equal(1, m_finished);

        var v = Player("intro");
        v.Play();
        StepUntil(() => v.Player!.IsPlaying);
        v.Stop();
        // The idle player's Stop already counted 1, so this one makes 2.
        Assert.Equal(2, m_finished);
        Assert.False(v.IsPlaying);
        // Further frames would show up a second callback for the same stop.
        m_engine.Step(5);
        Assert.Equal(2, m_finished);
    }

    [Fact]
    public void For_switches_the_old_plug_in_players_off_and_keeps_one_player_per_host()
    {
        var host = new SceneObject("cutscene");
        var old = host.AddComponent<AVProVideoPlayer>();
        var a = VeyPortVideoPlayer.For(host);
        var b = VeyPortVideoPlayer.For(host);
        Assert.Same(a, b);
        Assert.False(old.Enabled);
        Assert.Single(host.GetComponents<VeyPortVideoPlayer>());
    }

    [Fact]
    public void The_movie_texture_stands_by_and_plays_nothing()
    {
        var m = new MovieTexture();
        m.Play();
        Assert.True(m.isPlaying);
        Assert.False(m.isReadyToPlay);
        Assert.Equal((0f, (Engine.Audio.AudioClip?)null), (m.duration, m.audioClip));
        m.Stop();
        Assert.False(m.isPlaying);
    }

    /// <summary>
    /// Going from or to zero empties the trail (2 to 0, 0 to 2), while 2 to 3 must keep its points.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, true)]
    [InlineData(0f, 2f, true)]
    [InlineData(2f, 3f, false)]
    public void Switching_a_trail_off_or_on_clears_it_and_a_new_length_keeps_it(float from, float to, bool cleared)
    {
        var hero = new SceneObject("hero");
        var trail = hero.AddComponent<TrailRenderer>();
        trail.Time = 2f;
        // Each step below moves the hero 0.5, well past this minimum, so the trail gains points.
        trail.MinVertexDistance = 0.01f;
        for (var i = 0; i < 10; i++)
        {
            hero.Transform.Position = new System.Numerics.Vector3(i * 0.5f, 0, 0);
            m_engine.Step();
        }
        trail.Time = from;
        var before = trail.PositionCount;
        VeyPortTrails.SetTime(trail, to);
        Assert.Equal(to, trail.Time);
        Assert.Equal(cleared ? 0 : before, trail.PositionCount);
        // Keeps the 2 to 3 row meaningful: with no points beforehand, keeping them would prove
        // nothing.
        Assert.True(before > 0 || from <= 0);
    }
}
