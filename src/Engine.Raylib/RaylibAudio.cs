// The window library's sound device, fed from the engine's mixer through a lock-free ring.
//
// Relies on: Raylib-cs audio (the device and one float audio stream with a fill callback that the
// library calls on its own audio thread), AudioRing. The mixer thread writes the ring; the callback
// drains it and plays silence when it runs dry, so a slow frame never blocks the device. The library
// has one device per process, like its one window.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The sound device of the window back end.</summary>
internal sealed unsafe class RaylibAudio : IAudioOutput
{
    const int DeviceBufferFrames = 1024;
    // What the mixer keeps queued ahead of the device: about 43 ms at 48 kHz.
    const int LeadFrames = 2048;

    static AudioRing? s_ring;   // read by the library's callback thread
    AudioStream m_stream;
    bool m_disposed;

    RaylibAudio(AudioStream stream, int rate, int channels, AudioRing ring)
    {
        m_stream = stream;
        SampleRate = rate;
        Channels = channels;
        s_ring = ring;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public string Description => "the window library's sound device (" + SampleRate + " Hz, " + Channels + " channels)";

    public int FramesWanted
    {
        get
        {
            var ring = s_ring;
            return ring is null ? 0 : Math.Max(0, LeadFrames - ring.Count / Channels);
        }
    }

    /// <summary>Opens the device and its stream; null with the reason when there is no device.</summary>
    internal static RaylibAudio? Open(int rate, int channels, out string problem)
    {
        if (s_ring is not null)
        {
            problem = "the sound device is open already";
            return null;
        }
        if (NoSoundOnThisMachine() is { } none)
        {
            problem = none;
            return null;
        }
        RaylibLog.BeginCapture();
        Rl.InitAudioDevice();
        var said = RaylibLog.EndCapture();
        if (!Rl.IsAudioDeviceReady())
        {
            problem = "the window library found none" + (said.Length > 0 ? ": " + said : "");
            return null;
        }
        Rl.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        var stream = Rl.LoadAudioStream((uint)rate, 32, (uint)channels);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            problem = "the device refused a " + rate + " Hz stream";
            return null;
        }
        var output = new RaylibAudio(stream, rate, channels, new AudioRing(LeadFrames * channels * 4));
        Rl.SetAudioStreamCallback(stream, &Fill);
        Rl.PlayAudioStream(stream);
        problem = "";
        return output;
    }

    public void Write(ReadOnlySpan<float> frames) => s_ring?.Write(frames);

    /// <summary>
    /// Why a Linux machine has no sound to open (no sound card, no sound server, no ALSA set-up of
    /// its own), or null when it may have some. The library is not asked then: its audio layer would
    /// only try every backend in turn and fail, talking on the console as it goes.
    /// </summary>
    internal static string? NoSoundOnThisMachine()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            || File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))))
            return null;
        return "this machine has no sound card and no sound server";
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        Rl.StopAudioStream(m_stream);
        Rl.UnloadAudioStream(m_stream);
        Rl.CloseAudioDevice();
        s_ring = null;
    }

    // Called by the library's audio thread for every buffer it needs.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var dest = new Span<float>(buffer, (int)frames * 2);
        if (s_ring is { } ring)
            ring.Read(dest);
        else
            dest.Clear();
    }
}
