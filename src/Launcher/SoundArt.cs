// The launcher's sound synthesizer: makes the converted content's small sounds from a pattern name and
// a length, deterministically, as WAV bytes (48 kHz mono, 16-bit) through the engine's WAV writer.
//   creak  a falling wooden groan: a low tone bending down, with a rough edge, fading out
//   wind   soft noise, smoothed into a low rush that swells and ebbs
using Engine.Audio;

namespace VeyPort.Launcher;

/// <summary>Synthesizes sounds as WAV.</summary>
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
}
