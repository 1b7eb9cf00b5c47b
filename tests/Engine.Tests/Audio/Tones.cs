/*
 * Builds sine tones and WAV bytes for audio tests and measures the samples that come back. Samples
 * are interleaved floats, with full scale at -1 to 1. Wav turns such floats into sample bytes and
 * passes them to WavOf, which writes the header and chunks, so a test with ready-made sample bytes
 * can start at WavOf. Channel picks one channel out of interleaved data, which is the form
 * Frequency needs. The methods share no state, so they can be called in any order.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Sounds made for the audio tests, and the measures they are checked with.</summary>
internal static class Tones
{
    /// <summary>A sine tone, interleaved over <paramref name="channels"/> channels.</summary>
    internal static float[] Sine(double hz, double seconds, int rate = 48000, int channels = 1, float amplitude = 0.5f)
    {
        // The cast drops a part of a frame: 0.2 seconds at 8000 gives 1600 frames.
        var frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                s[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return s;
    }

    /// <summary>A WAV file's bytes holding <paramref name="samples"/> in the given sample format.</summary>
    internal static byte[] Wav(float[] samples, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        var bps = bits / 8;
        var data = new byte[samples.Length * bps];
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before scaling, so a sample such as 1.5 becomes full scale instead of
            // wrapping round in the integer casts below.
            var v = Math.Clamp(samples[i], -1f, 1f);
            var d = data.AsSpan(i * bps);
            // The pair must be one of these cases; there is no default, so another pair would
            // leave the data as zero bytes.
            switch (bits, isFloat)
            {
                // 8-bit WAV samples are unsigned around 128: -1 becomes 1, 0 becomes 128 and 1
                // becomes 255.
                case (8, false): d[0] = (byte)Math.Round(v * 127 + 128); break;
                case (16, false): BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Round(v * 32767)); break;
                case (24, false):
                    var x = (int)Math.Round(v * 8388607);
                    d[0] = (byte)x; d[1] = (byte)(x >> 8); d[2] = (byte)(x >> 16);
                    break;
                // The factor is a double because a float cannot hold 2147483647; it would round up
                // to 2147483648, one more than an int can take.
                case (32, false): BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Round(v * 2147483647.0)); break;
                case (32, true): BinaryPrimitives.WriteSingleLittleEndian(d, v); break;
                case (64, true): BinaryPrimitives.WriteDoubleLittleEndian(d, v); break;
            }
        }
        return WavOf(data, channels, rate, bits, isFloat, extensible);
    }

    /// <summary>A WAV file's bytes around sample data already in the given format.</summary>
    internal static byte[] WavOf(byte[] data, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        var bps = bits / 8;
        var fmtSize = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtSize + 8 + 12 + 8 + data.Length);
        w.Write("WAVE"u8);
        // A chunk the reader must skip.
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        w.Write("fmt "u8); w.Write(fmtSize);
        // The tag is 1 for integer PCM, 3 for float, and 0xFFFE when the real tag follows in the
        // extension.
        w.Write((ushort)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        w.Write((ushort)channels); w.Write(rate); w.Write(rate * channels * bps);
        w.Write((ushort)(channels * bps)); w.Write((ushort)bits);
        if (extensible)
        {
            // The extension's 22 bytes are 2 of valid bits, 4 of channel mask and 16 of
            // sub-format, which opens with the real tag. With the 16 basic bytes and this 2-byte
            // length they make the 40 of fmtSize.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(3);
            w.Write((ushort)(isFloat ? 3 : 1));
            w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The loudest absolute sample.</summary>
    internal static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s)
            p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>The tone's frequency, from its rising zero crossings.</summary>
    internal static double Frequency(ReadOnlySpan<float> s, int rate)
    {
        // The first crossing only starts the measure, so count is the number of whole periods
        // between first and last. Crossings at 100, 200 and 300 at rate 48000 give 2 * 48000 / 200
        // = 480.
        int first = -1, last = -1, count = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        }
        // With fewer than two crossings there is no period to measure and last equals first, so 0
        // is returned.
        return count == 0 ? 0 : count * (double)rate / (last - first);
    }

    /// <summary>One channel of interleaved samples.</summary>
    internal static float[] Channel(ReadOnlySpan<float> s, int channels, int channel)
    {
        // Integer division leaves out an incomplete last frame.
        var r = new float[s.Length / channels];
        for (var i = 0; i < r.Length; i++)
            r[i] = s[i * channels + channel];
        return r;
    }

    /// <summary>Reads a 16-bit PCM WAV file the mixer recorded: its rate, channels and samples.</summary>
    internal static (int Rate, int Channels, float[] Samples) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The fixed offsets fit only a 44-byte header with the data chunk straight after a 16-byte
        // format chunk. Bytes from WavOf do not fit, since a LIST chunk comes before their format.
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, size);
        var s = new float[size / 2];
        // Dividing by 32768 maps -32768 to exactly -1, while 32767 stays just below 1.
        for (var i = 0; i < s.Length; i++)
            s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) / 32768f;
        return (rate, channels, s);
    }
}
