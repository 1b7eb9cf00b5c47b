/*
 * Tells the hero's sounds apart by pitch: each clip is a sine of its own frequency, and the audio
 * source's output is read back and measured after a jump and after a landing. The same run then
 * gives the hero the dash and follows the TrailRenderer's points during it and after it.
 */
using Engine.Audio;
using Engine.Graphics;
using Game;

namespace Game.Tests;

/// <summary>The hero's sounds and dash streak, on a level played through the state machine.</summary>
public sealed class HeroSoundsTests : IDisposable
{
    readonly PlayFixture m_play = new();

    public void Dispose() => m_play.Dispose();

    /// <summary>
    /// Makes a quarter of a second of mono sine, 12000 samples at half amplitude.
    /// </summary>
    static AudioClip Tone(double hz)
    {
        var rate = 48000;
        var c = AudioClip.Create("tone " + hz, rate / 4, 1, rate, false);
        var s = new float[rate / 4];
        for (var i = 0; i < s.Length; i++)
            s[i] = 0.5f * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        c.SetData(s, 0);
        return c;
    }

    /// <summary>
    /// Counts rising zero crossings; the first only marks the start, so count is whole periods
    /// between first and last. At 110 Hz a period is about 436 samples, so 1024 samples hold two or
    /// three crossings, and 1 * 48000 / 436 gives 110.09. Fewer than two crossings, as in silence,
    /// give 0.
    /// </summary>
    static double Frequency(float[] s)
    {
        int first = -1, last = -1, count = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        return count == 0 ? 0 : count * 48000.0 / (last - first);
    }

    [Fact]
    public void A_jump_chirps_a_landing_knocks_and_a_dash_leaves_a_streak_that_goes_with_it()
    {
        var hero = m_play.Hero;
        var sounds = hero.SceneObject.AddComponent<HeroSounds>();
        sounds.Jump = Tone(880);
        sounds.Land = Tone(110);
        m_play.Engine.Step(30);
        var source = hero.SceneObject.GetComponent<AudioSource>()!;
        var trail = hero.SceneObject.GetComponent<TrailRenderer>()!;
        var buf = new float[1024];

        var jumps = hero.Jumps;
        m_play.Tap(1 << GameControls.Jump);
        Assert.Equal(jumps + 1, hero.Jumps);
        source.GetOutputData(buf, 0);
        Assert.Equal(880, Frequency(buf), 0);
        // He must be seen off the ground first, or the wait for the landing could end at once on
        // the ground he jumped from.
        m_play.Engine.StepUntil(() => !hero.Grounded, 30);
        m_play.Engine.StepUntil(() => hero.Grounded, 200);
        m_play.Engine.Step(2);
        source.GetOutputData(buf, 0);
        Assert.Equal(110, Frequency(buf), 0);
        Assert.Equal(0, trail.PositionCount);

        hero.PlayerAbilities.Dash = true;
        m_play.TouchStick = new System.Numerics.Vector2(1, 0);
        m_play.Engine.Step(5);
        m_play.TouchButtons |= 1 << GameControls.Dash;
        m_play.Engine.StepUntil(() => hero.Dashing, 20);
        m_play.TouchButtons &= ~(1 << GameControls.Dash);
        m_play.Engine.Step(4);
        Assert.True(trail.Time > 0);
        Assert.True(trail.PositionCount >= 3, "points while dashing: " + trail.PositionCount);
        m_play.Engine.StepUntil(() => !hero.Dashing, 60);
        // Half a second more lets the last points of the streak go.
        m_play.Engine.Step(30);
        Assert.Equal((0f, 0), (trail.Time, trail.PositionCount));
    }
}
