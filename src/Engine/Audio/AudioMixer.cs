// The software mixer: every playing voice summed into stereo frames on the mixer's own thread.
//
// Relies on: a back end's sound device (IAudioOutput) when there is one, the engine clock when there
// is none, WavWriter for recording the output. With a device the mixer keeps it fed a little ahead of
// what it plays; without one it mixes silently at the clock's pace, so sources play, end and report
// their output exactly as they would with sound (CI has no sound device). Plays and stops asked for
// while the mixer is behind the clock start and end at the clock time they were asked at, so a
// recording holds each sound where the game played it, however the threads were scheduled.
//
// The lock s_lock guards the voice list and every voice's controls; the mixer holds it for one block
// (256 frames) at a time, the main thread for each control change. Mixing allocates nothing.
// Left out: effects, reverb zones, more than two output channels, resampling better than linear.
using Engine.Clock;
using Engine.Log;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>The engine's mixer.</summary>
internal static class AudioMixer
{
    internal const int Rate = 48000;
    internal const int Channels = 2;
    internal const int Block = 256;

    // Module state.
    internal static readonly object s_lock = new();            // guards the voices and their controls
    static readonly List<Voice> s_voices = new();             // voices in the mix
    static readonly float[] s_block = new float[Block * Channels]; // the block being mixed (mixer thread)
    static Thread? s_thread;                                  // the mixer thread while it runs
    static volatile bool s_running;
    static readonly object s_wake = new();                    // the mixer thread's pause between blocks; Shutdown ends it
    static IAudioOutput? s_output;                            // the sound device, or null: silent mixing
    static WavWriter? s_capture;                              // the recording of the output, when asked for
    static IClock s_clock = new RealClock();
    static double s_startTime;                                // clock reading at mixed frame 0
    static long s_mixed;                                      // frames mixed since the start
    static bool s_listenerPaused;
    static float s_volume = 1f;
    static bool s_reportedBreak;

    /// <summary>Whether mixing goes to a sound device.</summary>
    internal static bool HasDevice => s_output is not null;

    /// <summary>Whether the mixer thread runs.</summary>
    internal static bool IsRunning => s_running;

    /// <summary>Frames mixed since the mixer started.</summary>
    internal static long MixedFrames => Interlocked.Read(ref s_mixed);

    internal static bool ListenerPaused
    {
        get { lock (s_lock) return s_listenerPaused; }
        set { lock (s_lock) s_listenerPaused = value; }
    }

    internal static float Volume
    {
        get { lock (s_lock) return s_volume; }
        set { lock (s_lock) s_volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Stops everything and forgets every voice (a new engine is being made).</summary>
    internal static void Reset()
    {
        Shutdown();
        lock (s_lock)
        {
            foreach (var v in s_voices)
            {
                v.End();
                v.InMix = false;
            }
            s_voices.Clear();
            s_listenerPaused = false;
            s_volume = 1f;
            s_mixed = 0;
            s_reportedBreak = false;
        }
    }

    /// <summary>
    /// Opens the back end's sound device (or notes there is none) and starts the mixer thread. Returns
    /// what the sound goes to, for the engine's start line ("no sound device (why): mixing silently").
    /// </summary>
    internal static string Start(IBackend backend, IClock clock, string? capturePath)
    {
        if (s_running)
            return s_output?.Description ?? "mixing silently";
        s_clock = clock;
        IAudioOutput? output = null;
        string problem;
        try
        {
            output = backend.OpenAudio(Rate, Channels, out problem);
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        if (output is not null && (output.SampleRate != Rate || output.Channels != Channels))
        {
            problem = "the device plays " + output.Channels + " channels at " + output.SampleRate + " Hz, the mixer makes " + Channels + " at " + Rate;
            output.Dispose();
            output = null;
        }
        var said = output is null ? "no sound device (" + problem + "): mixing silently" : output.Description;
        if (capturePath is not null)
        {
            try
            {
                s_capture = WavWriter.Create(capturePath, Channels, Rate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Error(LogText.Escape("[Audio] the mixer's output can't be recorded to " + capturePath + ": " + e.Message));
            }
        }
        s_output = output;
        s_startTime = clock.Now;
        s_mixed = 0;
        s_running = true;
        s_thread = new Thread(Run) { Name = "Audio mixer", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        s_thread.Start();
        return said;
    }

    /// <summary>
    /// Stops the mixer thread; without a device the mix is first brought up to the clock, so a
    /// recording ends where the run ended. The recording is closed and moved into place.
    /// </summary>
    internal static void Shutdown()
    {
        if (s_thread is { } t)
        {
            // The thread is woken from its pause rather than waited for: quitting costs no pause.
            lock (s_wake)
            {
                s_running = false;
                Monitor.PulseAll(s_wake);
            }
            t.Join();
            s_thread = null;
            if (s_output is null)
                CatchUp();
        }
        s_output?.Dispose();
        s_output = null;
        if (s_capture is { } c)
        {
            s_capture = null;
            try
            {
                c.Close();
                EngineLog.Info("[Audio] recorded " + (c.Frames / (double)Rate).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s of the mix to " + c.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                c.Dispose();
                EngineLog.Error(LogText.Escape("[Audio] the recording " + c.Path + " couldn't be finished: " + e.Message));
            }
        }
    }

    /// <summary>The mixer frame a play or stop asked for now takes effect at.</summary>
    internal static long ScheduleFrame()
    {
        // With a device the mix runs ahead of the clock: what is asked for now starts at the next block.
        if (s_output is not null || !s_running)
            return 0;
        return (long)((s_clock.Now - s_startTime) * Rate);
    }

    /// <summary>Puts a voice into the mix from its first frame (under the lock: callers hold it).</summary>
    internal static void Add(Voice v)
    {
        if (!v.InMix)
        {
            v.InMix = true;
            s_voices.Add(v);
        }
    }

    /// <summary>
    /// Waits, for at most <paramref name="timeoutMs"/>, until a silent mix has reached the clock (a
    /// clock that a test or a fixed step moves can run ahead of the mixer thread).
    /// </summary>
    internal static void WaitForClock(int timeoutMs)
    {
        if (s_output is not null || !s_running)
            return;
        var target = (long)((s_clock.Now - s_startTime) * Rate) - Block;
        var until = Environment.TickCount64 + timeoutMs;
        lock (s_lock)
        {
            while (s_mixed < target && s_running)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0)
                    break;
                Monitor.Wait(s_lock, (int)Math.Min(left, 5));
            }
        }
    }

    /// <summary>Copies a voice's latest output of one channel, newest last; zeros where it has none.</summary>
    internal static void ReadOutput(Voice v, Span<float> dest, int channel)
    {
        lock (s_lock)
        {
            var h = v.History;
            var n = Math.Min(dest.Length, Voice.HistoryFrames - Block);
            dest.Clear();
            // A source that has sent nothing for more than a block is silent now.
            if (h.End == 0 || s_mixed - h.End > Block)
                return;
            var tail = dest[(dest.Length - n)..];
            var start = h.End - n;
            for (var i = 0; i < n; i++)
            {
                var k = (int)((start + i) & (Voice.HistoryFrames - 1));
                tail[i] = h.Samples[k * 2 + channel];
            }
        }
    }

    // ---- the mixer thread ----------------------------------------------------------------------

    static void Run()
    {
        while (s_running)
        {
            try
            {
                if (s_output is { } o)
                {
                    var mixed = false;
                    while (s_running && o.FramesWanted >= Block)
                    {
                        MixNext();
                        o.Write(s_block);
                        mixed = true;
                    }
                    if (!mixed)
                        Pause(2);
                }
                else
                {
                    CatchUp();
                    Pause(4);
                }
            }
            catch (Exception e)
            {
                // NOTE: the mixer thread must survive anything a voice does; the sound goes on.
                EngineLog.Exception(e);
                Thread.Sleep(10);
            }
        }
    }

    // Waits between blocks for the given milliseconds, or until Shutdown stops the mixer.
    static void Pause(int ms)
    {
        lock (s_wake)
        {
            if (s_running)
                Monitor.Wait(s_wake, ms);
        }
    }

    // Mixes up to the clock's present (silent mixing).
    static void CatchUp()
    {
        var target = (long)((s_clock.Now - s_startTime) * Rate);
        while (s_mixed + Block <= target)
            MixNext();
        lock (s_lock)
            Monitor.PulseAll(s_lock);
    }

    static void MixNext()
    {
        lock (s_lock)
        {
            Mix(s_block, s_mixed);
            Interlocked.Add(ref s_mixed, Block);
        }
        s_capture?.Append(s_block);
    }

    /// <summary>Mixes one block starting at mixer frame <paramref name="blockStart"/> into <paramref name="output"/> (callers hold the lock).</summary>
    internal static void Mix(float[] output, long blockStart)
    {
        Array.Clear(output);
        var paused = s_listenerPaused;
        var master = s_volume;
        for (var vi = s_voices.Count - 1; vi >= 0; vi--)
        {
            var v = s_voices[vi];
            if (v.Reader is null)
            {
                Remove(vi, v);
                continue;
            }
            if (v.Paused || (paused && !v.IgnorePause))
                continue;
            var from = (int)Math.Clamp(v.StartAt - blockStart, 0, Block);
            if (from >= Block)
                continue;
            var to = Block;
            var stopHere = false;
            if (v.StopAt < blockStart + Block)
            {
                to = (int)Math.Clamp(v.StopAt - blockStart, from, Block);
                stopHere = true;
            }
            var ended = false;
            try
            {
                ended = MixVoice(v, output, blockStart, from, to, master);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
            {
                ended = true;
                if (!s_reportedBreak)
                {
                    s_reportedBreak = true;
                    EngineLog.Error("[Audio] a playing sound broke off: " + e.Message);
                }
            }
            if (ended || stopHere)
            {
                v.End();
                Remove(vi, v);
            }
        }
    }

    static void Remove(int index, Voice v)
    {
        v.InMix = false;
        var last = s_voices.Count - 1;
        s_voices[index] = s_voices[last];
        s_voices.RemoveAt(last);
    }

    // Adds frames from..to of one voice; true when the voice reached its end.
    static bool MixVoice(Voice v, float[] output, long blockStart, int from, int to, float master)
    {
        if (!v.Primed)
        {
            if (!v.Fetch(out v.PrevLeft, out v.PrevRight))
                return true;
            if (!v.Fetch(out v.CurLeft, out v.CurRight))
            {
                v.CurLeft = v.PrevLeft;
                v.CurRight = v.PrevRight;
            }
            v.Primed = true;
        }
        var gl = v.GainLeft * master;
        var gr = v.GainRight * master;
        var step = v.Step;
        var f = v.Fraction;
        var h = v.History;
        h.BeginBlock(blockStart, Block);
        var history = h.Samples;
        for (var i = from; i < to; i++)
        {
            while (f >= 1.0)
            {
                v.PrevLeft = v.CurLeft;
                v.PrevRight = v.CurRight;
                if (!v.Fetch(out v.CurLeft, out v.CurRight))
                {
                    v.Fraction = f;
                    h.End = Math.Max(h.End, blockStart + i);
                    return true;
                }
                f -= 1.0;
            }
            var t = (float)f;
            var l = (v.PrevLeft + (v.CurLeft - v.PrevLeft) * t) * gl;
            var r = (v.PrevRight + (v.CurRight - v.PrevRight) * t) * gr;
            output[i * 2] += l;
            output[i * 2 + 1] += r;
            var k = (int)((blockStart + i) & (Voice.HistoryFrames - 1)) * 2;
            history[k] += l;
            history[k + 1] += r;
            f += step;
        }
        v.Fraction = f;
        h.End = Math.Max(h.End, blockStart + to);
        return false;
    }
}
