// The launcher's sound synthesizer: makes the game's sounds from a pattern name, deterministically.
// The converted content's small sounds, mono WAV of a given length (through the engine's WAV writer):
//   creak  a falling wooden groan: a low tone bending down, with a rough edge, fading out
//   wind   soft noise, smoothed into a low rush that swells and ebbs
// The game's own sounds (sounds.json), stereo, as WAV (16-bit PCM) or Ogg Vorbis (encoded by ffmpeg):
//   chirp  a rising sweep with a quick decay (a jump)
//   thud   a low knock with a little noise (a landing)
//   music  a four-chord arpeggio loop at 120 beats a minute, 8 seconds, ending where it began
using System.Buffers.Binary;
using System.Globalization;
using Engine.Audio;

namespace VeyPort.Launcher;

/// <summary>A sound the launcher makes for the game: where the game finds it, what it sounds like, how it is stored and loaded.</summary>
public sealed record SoundSource(string Path, string Pattern, string Format, string LoadType);

/// <summary>Synthesizes sounds.</summary>
public static class SoundArt
{
    /// <summary>Sample rate of every sound made here.</summary>
    public const int Rate = 48_000;

    /// <summary>Patterns the synthesizer knows.</summary>
    public static readonly string[] Patterns = { "creak", "wind" };

    /// <summary>The WAV bytes of <paramref name="seconds"/> of <paramref name="pattern"/>.</summary>
    /// <exception cref="InvalidDataException">an unknown pattern or a length outside 0.05 to 30 seconds; <paramref name="label"/> names the sound.</exception>
    public static byte[] Wav(string pattern, float seconds, string label)
    {
        if (!Patterns.Contains(pattern))
            throw new InvalidDataException("sound " + label + " has an unknown pattern '" + pattern + "' (" + string.Join(", ", Patterns) + ")");
        if (!(seconds >= 0.05f && seconds <= 30f))
            throw new InvalidDataException("sound " + label + " must be 0.05 to 30 seconds long");
        var samples = new float[(int)(seconds * Rate)];
        var seed = 0x2545F491u;
        float Noise()
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            return seed / (float)uint.MaxValue * 2f - 1f;
        }
        var phase = 0.0;
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / samples.Length;
            if (pattern == "creak")
            {
                phase += 2 * Math.PI * (140 - 60 * t) / Rate;
                var tone = (float)Math.Sin(phase) + 0.35f * (float)Math.Sin(phase * 2.7);
                samples[i] = 0.5f * (tone + 0.15f * Noise()) * (1 - t) * Math.Min(1f, i / 480f);
            }
            else
            {
                low += (Noise() - low) * 0.02f;
                samples[i] = 2.5f * low * (0.6f + 0.4f * MathF.Sin(t * MathF.PI * 2));
            }
        }
        var file = Path.Combine(Path.GetTempPath(), "veyport-sound-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            WavWriter.Write(file, samples, 1, Rate);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Patterns of the game's own sounds (sounds.json).</summary>
    public static readonly string[] GamePatterns = { "chirp", "thud", "music" };

    /// <summary>The stereo samples of a pattern, interleaved.</summary>
    public static float[] Samples(string pattern) => pattern switch
    {
        "chirp" => Mono(0.16, t => Math.Sin(2 * Math.PI * (400 * t + 1600 * t * t)) * Math.Exp(-t * 14) * 0.6),
        "thud" => Mono(0.14, t => (Math.Sin(2 * Math.PI * 90 * t) * 0.8 + (Noise(t) - 0.5) * 0.3 * Math.Exp(-t * 60)) * Math.Exp(-t * 22)),
        "music" => Music(),
        _ => throw new InvalidDataException("unknown sound pattern " + pattern),
    };

    /// <summary>The encoded file for <paramref name="s"/>: WAV bytes, or Ogg Vorbis made by ffmpeg.</summary>
    /// <exception cref="InvalidOperationException">an Ogg sound and no working ffmpeg.</exception>
    public static byte[] Encode(SoundSource s)
    {
        var samples = Samples(s.Pattern);
        if (s.Format == "wav")
            return Wav(samples, 2, Rate);
        return FfmpegTool.Run(new[]
        {
            "-f", "f32le", "-ar", Rate.ToString(CultureInfo.InvariantCulture), "-ac", "2", "-i", "pipe:0",
            "-c:a", "libvorbis", "-q:a", "4", "-f", "ogg", "pipe:1",
        }, stdin =>
        {
            var bytes = new byte[samples.Length * 4];
            for (var i = 0; i < samples.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), samples[i]);
            stdin.Write(bytes);
        });
    }

    /// <summary>16-bit PCM WAV bytes of interleaved samples.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate)
    {
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }

    static float[] Mono(double seconds, Func<double, double> at)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            // A short fade at both ends: no click where the sound starts or stops.
            var t = i / (double)Rate;
            var edge = Math.Min(1.0, Math.Min(i, n - 1 - i) / (Rate * 0.003));
            s[i * 2] = s[i * 2 + 1] = (float)(at(t) * edge);
        }
        return s;
    }

    // A, F#m, D, E: four bars of eighth-note arpeggios, a soft triangle voice over a sine bass.
    static float[] Music()
    {
        double[][] chords = { new[] { 220.0, 277.18, 329.63 }, new[] { 185.0, 220.0, 277.18 }, new[] { 146.83, 185.0, 220.0 }, new[] { 164.81, 207.65, 246.94 } };
        const double beat = 0.5;
        var n = (int)(8.0 * Rate);
        var s = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var bar = (int)(t / (4 * beat)) % 4;
            var eighth = (int)(t / (beat / 2));
            var inNote = t - eighth * (beat / 2);
            var note = chords[bar][eighth % 3] * 2;
            var tri = 2 / Math.PI * Math.Asin(Math.Sin(2 * Math.PI * note * t));
            var lead = tri * Math.Exp(-inNote * 6) * 0.25;
            var bass = Math.Sin(2 * Math.PI * chords[bar][0] / 2 * t) * 0.18;
            var pan = (eighth % 3 - 1) * 0.3;
            s[i * 2] = (float)(lead * (1 - pan) + bass);
            s[i * 2 + 1] = (float)(lead * (1 + pan) + bass);
        }
        return s;
    }

    static double Noise(double t)
    {
        var h = (uint)(t * Rate) * 2654435761u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535.0;
    }
}
