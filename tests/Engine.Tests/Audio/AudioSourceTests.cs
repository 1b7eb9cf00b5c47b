/*
 * Tests playback through audio sources: pitch, looping, pausing, placement, one-shots and the cost
 * per frame. The helpers build a clip from generated samples, attach it to a source on a new scene
 * object, and read back what that source last put out on one channel. Time moves only when a test
 * steps frames, while the mixer follows on its own thread, so the output is read after the mixer
 * has caught up. Each test makes its engine before any clip or source.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Log;
using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    const int Rate = 48000;

    /// <summary>
    /// The samples are interleaved, so the clip's length in frames is the array length divided by
    /// the channel count.
    /// </summary>
    static AudioClip Clip(float[] samples, int channels = 1, int rate = Rate)
    {
        var c = AudioClip.Create("tone", samples.Length / channels, channels, rate, false);
        c.SetData(samples, 0);
        return c;
    }

    static AudioSource Source(AudioClip clip, string name = "speaker")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    static float[] Output(AudioSource s, int channel, int n = 2048)
    {
        var buf = new float[n];
        s.GetOutputData(buf, channel);
        return buf;
    }

    // Frames run on the manual clock; the mixer thread follows the clock.
    static void Run(TestEngine t, double seconds)
    {
        // Rounds rather than truncates, so a product that lands just under a whole number doesn't
        // lose a frame. The 60 matches the harness's default frame length: 0.3 s is 18 frames.
        t.Step((int)Math.Round(seconds * 60));
        AudioMixer.WaitForClock(5000);
    }

    /// <summary>
    /// The rows cover a clip at the mixer's own rate, one at 22050 Hz that must keep its pitch when
    /// converted, and one at double pitch, where 300 Hz is heard as 600.
    /// </summary>
    [Theory]
    [InlineData(440, Rate, 1f, 440)]
    [InlineData(1000, 22050, 1f, 1000)]
    [InlineData(300, Rate, 2f, 600)]
    public void A_playing_tone_comes_out_at_its_frequency(double hz, int clipRate, float pitch, double heard)
    {
        using var t = TestEngine.Create();
        var s = Source(Clip(Tones.Sine(hz, 2, clipRate), 1, clipRate));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Run(t, 0.3);

        var left = Output(s, 0);
        Assert.InRange(Tones.Peak(left), 0.45f, 0.51f);
        Assert.Equal(heard, Tones.Frequency(left, Rate), 0);
        // A mono clip with no pan or placement goes equally to both channels.
        Assert.Equal(left, Output(s, 1));
        Assert.Empty(t.Log);
    }

    [Fact]
    public void A_silent_clip_and_a_source_that_never_played_give_zeros()
    {
        using var t = TestEngine.Create();
        var silent = Source(Clip(new float[Rate]));
        var idle = Source(Clip(Tones.Sine(440, 1)), "idle");
        silent.Play();
        Run(t, 0.2);

        Assert.True(silent.IsPlaying);
        Assert.Equal(0f, Tones.Peak(Output(silent, 0)));
        Assert.Equal(0f, Tones.Peak(Output(idle, 0)));
    }

    [Fact]
    public void A_clip_ends_by_itself_unless_it_loops_and_a_stop_ends_it_at_once()
    {
        using var t = TestEngine.Create();
        var once = Source(Clip(Tones.Sine(440, 0.1)), "once");
        // A tenth of a second holds 44 whole cycles of 440 Hz, so the loop joins without a jump
        // that could disturb the measured frequency.
        var looped = Source(Clip(Tones.Sine(440, 0.1)), "looped");
        looped.Loop = true;
        once.Play();
        looped.Play();
        Run(t, 0.5);

        Assert.False(once.IsPlaying);
        Assert.Equal(0f, Tones.Peak(Output(once, 0)));
        Assert.True(looped.IsPlaying);
        Assert.Equal(440, Tones.Frequency(Output(looped, 0, 4096), Rate), 0);

        looped.Stop();
        Assert.False(looped.IsPlaying);
        // The playing flag drops at once, but the output still holds earlier sound. Running 0.1 s
        // mixes 4800 samples, enough to replace the 2048 that are read.
        Run(t, 0.1);
        Assert.Equal(0f, Tones.Peak(Output(looped, 0)));
    }

    [Fact]
    public void Pause_holds_the_clip_where_it_is_and_the_listener_pause_holds_all_but_the_sources_that_ignore_it()
    {
        using var t = TestEngine.Create();
        var game = Source(Clip(Tones.Sine(440, 3)), "game");
        var menu = Source(Clip(Tones.Sine(440, 3)), "menu");
        menu.IgnoreListenerPause = true;
        game.Play();
        menu.Play();
        Run(t, 0.5);

        game.Pause();
        Assert.False(game.IsPlaying);
        // Taken after the pause, so that the half second that follows must leave the position
        // exactly as it was.
        var at = game.TimeSamples;
        Run(t, 0.5);
        Assert.Equal(at, game.TimeSamples);
        game.UnPause();
        Assert.True(game.IsPlaying);

        AudioListener.Pause = true;
        Run(t, 0.1);
        var held = game.TimeSamples;
        var going = menu.TimeSamples;
        Run(t, 0.5);
        Assert.Equal(held, game.TimeSamples);
        // Half a second is 24000 samples; the range allows a tenth either way for mixing done in
        // blocks on another thread.
        Assert.InRange(menu.TimeSamples - going, Rate * 0.45, Rate * 0.55);
        AudioListener.Pause = false;
        Run(t, 0.2);
        Assert.True(game.TimeSamples > held);
    }

    [Fact]
    public void Placed_sound_is_louder_on_the_listeners_side_it_comes_from_and_quieter_far_away()
    {
        using var t = TestEngine.Create();
        new SceneObject("ears").AddComponent<AudioListener>();
        var near = Source(Clip(Tones.Sine(440, 2)), "near");
        near.SpatialBlend = 1;
        // The listener sits at the origin, so this source is 2 units to its right (channel 1),
        // while the far one is 20 units to its left (channel 0).
        near.Transform.Position = new Vector3(2, 0, 0);
        var far = Source(Clip(Tones.Sine(440, 2)), "far");
        far.SpatialBlend = 1;
        far.Transform.Position = new Vector3(-20, 0, 0);
        var flat = Source(Clip(Tones.Sine(440, 2)), "flat");
        flat.PanStereo = -1;
        near.Play();
        far.Play();
        flat.Play();
        Run(t, 0.3);

        Assert.True(Tones.Peak(Output(near, 1)) > 2 * Tones.Peak(Output(near, 0)));
        Assert.True(Tones.Peak(Output(far, 0)) > Tones.Peak(Output(far, 1)));
        Assert.True(Tones.Peak(Output(far, 0)) < Tones.Peak(Output(near, 1)) / 4);
        // A full left pan empties the right channel and leaves the left at the tone's own level,
        // neither raised nor lowered.
        Assert.Equal(0f, Tones.Peak(Output(flat, 1)));
        Assert.InRange(Tones.Peak(Output(flat, 0)), 0.45f, 0.51f);
    }

    [Fact]
    public void A_disabled_source_warns_instead_of_playing_and_disabling_a_playing_one_stops_it()
    {
        using var t = TestEngine.Create();
        var s = Source(Clip(Tones.Sine(440, 2)));
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        var w = Assert.Single(t.Log);
        Assert.Equal((LogType.Warning, "[Audio] can't play a disabled audio source (speaker)"), (w.Type, w.Message));

        s.Enabled = true;
        s.Play();
        Run(t, 0.1);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Sources_with_a_clip_play_when_enabled_unless_told_not_to()
    {
        using var t = TestEngine.Create();
        var clip = Clip(Tones.Sine(440, 2));
        var o = new SceneObject("auto");
        // The object is switched off while the source is set up, so that enabling happens with the
        // clip already in place. Activating it is then what starts the sound.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        o.SetActive(true);
        Assert.True(s.IsPlaying);

        var quiet = new SceneObject("quiet");
        quiet.SetActive(false);
        var q = quiet.AddComponent<AudioSource>();
        q.PlayOnAwake = false;
        q.Clip = clip;
        quiet.SetActive(true);
        Assert.False(q.IsPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_source_and_stop_with_it()
    {
        using var t = TestEngine.Create();
        // A silent clip keeps the source playing without adding to the sum, so what is heard comes
        // from the one-shots alone. Both start in the same frame and stay in phase: two tones of
        // peak 0.5 at half volume add up to 0.5 again.
        var s = Source(Clip(new float[Rate * 2]));
        s.Play();
        s.PlayOneShot(Clip(Tones.Sine(440, 1)), 0.5f);
        s.PlayOneShot(Clip(Tones.Sine(440, 1)), 0.5f);
        Run(t, 0.2);
        // The source's output is the sum of what it plays: silence and two half-loud tones.
        var heard = Output(s, 0);
        Assert.Equal(440, Tones.Frequency(heard, Rate), 0);
        Assert.InRange(Tones.Peak(heard), 0.45f, 0.51f);
        s.Stop();
        Run(t, 0.1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Tones.Peak(Output(s, 0)));
    }

    [Fact]
    public void Playing_sources_cost_the_main_thread_no_allocation_per_frame()
    {
        using var t = TestEngine.Create();
        new SceneObject("ears").AddComponent<AudioListener>();
        for (var i = 0; i < 8; i++)
        {
            var s = Source(Clip(Tones.Sine(200 + i * 50, 5)), "s" + i);
            // Alternates flat and placed sources, so both ways of mixing are under measurement.
            s.SpatialBlend = i % 2;
            s.Transform.Position = new Vector3(i, 0, 0);
            s.Play();
        }
        // Lets start-up allocations happen before measuring. The clips last 5 s, while these 10
        // frames and at most 5 windows of 20 take under 2 s, so no source ends during the
        // measurement.
        t.Step(10);
        Assert.Equal(0, t.SteadyAllocation());
    }
}
