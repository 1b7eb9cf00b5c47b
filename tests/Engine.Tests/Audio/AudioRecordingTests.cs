/*
 * Checks the WAV file that the engine records of its mix when given a capture path. A tone is
 * started and stopped at known frames, and its edges, loudness and pitch are then looked up in the
 * file by sample index. The engine must be disposed before the file is read, because only then
 * does the recording appear under its final name.
 */
using Engine.Audio;
using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Audio;

public sealed class AudioRecordingTests
{
    static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (var i = from; i < to; i++)
            sum += s[i] * (double)s[i];
        // The lower bound of 1 makes an empty range give 0 instead of dividing by zero.
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    [Fact]
    public void The_recorded_mix_holds_each_sound_where_the_game_played_it()
    {
        var root = Path.Combine(Path.GetTempPath(), "audio-rec-" + Guid.NewGuid().ToString("N")[..8]);
        var wav = Path.Combine(root, "out", "mix.wav");
        try
        {
            using (var t = TestEngine.Create(root: root, audioCapture: wav))
            {
                var beep = AudioClip.Create("beep", 48000, 1, 48000, false);
                beep.SetData(Tones.Sine(1000, 1), 0);
                var s = new SceneObject("speaker").AddComponent<AudioSource>();
                s.Clip = beep;
                t.Step(30);          // 0.5 s
                s.Play();
                t.Step(15);          // 0.25 s of sound
                s.Stop();
                t.Step(15);          // 1.0 s in all
                Assert.False(File.Exists(wav)); // written beside, moved into place at the end
            }

            var (rate, channels, all) = Tones.ReadWav(wav);
            Assert.Equal((48000, 2), (rate, channels));
            var left = Tones.Channel(all, 2, 0);
            Assert.InRange(left.Length, 47000, 48000);
            var start = Array.FindIndex(left, v => Math.Abs(v) > 0.01f);
            var end = Array.FindLastIndex(left, v => Math.Abs(v) > 0.01f);
            // At 60 frames a second each frame is 800 samples: the start falls at 30 × 800 = 24000
            // and the stop at 45 × 800 = 36000. The slack of 48 samples is 1 ms.
            Assert.InRange(start, 24000, 24000 + 48);
            Assert.InRange(end, 36000 - 48, 36000);
            Assert.Equal(0, Rms(left, 0, 23900));
            // A sine with a peak of 0.5 has an RMS of 0.5 / √2, about 0.354.
            Assert.InRange(Rms(left, 25000, 35000), 0.3, 0.4);
            Assert.Equal(1000, Tones.Frequency(left.AsSpan(24500, 11000), 48000), 0);
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(wav)!, ".*"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
