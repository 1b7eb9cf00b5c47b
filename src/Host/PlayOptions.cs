// What `play` (and `demo`) was asked for, and the options that fill it: each option is declared here
// once, with its help, its default and what it accepts (CommandOptions), and read into the record in
// Read from what either reader of the command line found given.
using System.Globalization;
using static VeyPort.Host.CommandLine;

namespace VeyPort.Host;

/// <summary>What `play` was asked for on the command line.</summary>
internal sealed record PlayOptions
{
    public string Phone { get; init; } = "phone";
    public bool Android { get; init; } = true;
    public int DisplayWidth { get; init; } = 2400;
    public int DisplayHeight { get; init; } = 1080;
    public float Hz { get; init; } = 60f;
    public bool Headless { get; init; }
    public long Frames { get; init; } = -1;
    public double Seconds { get; init; } = -1;
    public string? Screenshot { get; init; }
    public string? InputFile { get; init; }
    /// <summary>A WAV file the mixer's output is recorded to for the whole run.</summary>
    public string? AudioOut { get; init; }
    /// <summary>Run the hot-update smoke test in place of the game's start.</summary>
    public bool SmokeTest { get; init; }
    /// <summary>Seconds of work each frame takes on a manual clock; 0 runs on the real clock.</summary>
    public double FixedStep { get; init; }
    /// <summary>Milliseconds of extra work each frame (a slow phone).</summary>
    public double SlowMs { get; init; }
}

/// <summary>The options of `play` and `demo` (`--phone` also serves `install` and `settings`).</summary>
internal static class PlayArguments
{
    static readonly PlayOptions s_defaults = new();

    internal static readonly ValuedDeclaration<string> Phone = new("--phone", "DIR", "the emulated phone's folder", "a folder", NonEmpty, () => s_defaults.Phone);
    internal static readonly ValuedDeclaration<string> Platform = new("--platform", "android|desktop", "run as the emulated phone, or as a desktop player",
        "android or desktop", (string t, out string v) => (v = t) is "android" or "desktop", () => "android");
    internal static readonly ValuedDeclaration<DisplaySize> Display = new("--display", "WxH", "the display's native size (shown scaled in a window of at most 1200x540)",
        "WIDTHxHEIGHT between 64 and 8192", DisplaySize.TryParse, () => new DisplaySize(s_defaults.DisplayWidth, s_defaults.DisplayHeight));
    internal static readonly ValuedDeclaration<double> Hz = new("--hz", "N", "the display's refresh rate", "a refresh rate from 1 to 500", Number(1, 500), () => s_defaults.Hz);
    internal static readonly FlagDeclaration Headless = Flag("--headless", "no window: everything but pixels");
    internal static readonly ValuedDeclaration<long> Frames = new("--frames", "N", "quit cleanly after that many frames", "a whole number of at least 1", Whole(1, long.MaxValue));
    internal static readonly ValuedDeclaration<double> Seconds = new("--seconds", "S", "quit cleanly after that many seconds", "a positive number of seconds up to 86400", Number(double.Epsilon, 86400));
    internal static readonly ValuedDeclaration<string> Screenshot = new("--screenshot", "FILE", "save the last frame as PNG (window only)", "a file name", NonEmpty);
    internal static readonly ValuedDeclaration<string> Input = new("--input", "FILE", "replay a scripted input file", "a file name", NonEmpty);
    internal static readonly ValuedDeclaration<double> FixedStep = new("--fixed-step", "SECONDS",
        "run on a manual clock on which each frame's work takes SECONDS (the pacing wait fills the rest of the frame), so frame times are the same on every run",
        "a number of seconds from 0.0001 to 1", Number(0.0001, 1));
    internal static readonly ValuedDeclaration<double> Slow = new("--slow", "MS", "a slow phone: every frame takes MS more work",
        "a number of milliseconds from 0 to 1000", Number(0, 1000));
    internal static readonly ValuedDeclaration<string> AudioOut = new("--audio-out", "FILE", "record the mixer's output to a WAV file (also where there is no sound device)", "a file name", NonEmpty);
    internal static readonly FlagDeclaration SmokeTest = Flag("--smoke-test", "run the hot-update smoke test (code and a bundle loaded at run time) instead of the game");

    /// <summary>The options of play and demo, in the order their usage lists them.</summary>
    internal static readonly OptionDeclaration[] All = { Phone, Platform, Display, Hz, Headless, Frames, Seconds, Screenshot, Input, AudioOut, FixedStep, Slow, SmokeTest };

    /// <summary>What the line gave, with defaults for the rest; call only on a checked line.</summary>
    internal static PlayOptions Read(Given given)
    {
        var display = Display.Value(given);
        return new PlayOptions
        {
            Phone = Phone.Value(given) ?? s_defaults.Phone,
            Android = Platform.Value(given) != "desktop",
            DisplayWidth = display.Width,
            DisplayHeight = display.Height,
            Hz = (float)Hz.Value(given),
            Headless = given.Has(Headless),
            Frames = given.Has(Frames) ? Frames.Value(given) : s_defaults.Frames,
            Seconds = given.Has(Seconds) ? Seconds.Value(given) : s_defaults.Seconds,
            Screenshot = Screenshot.Value(given),
            InputFile = Input.Value(given),
            AudioOut = AudioOut.Value(given),
            SmokeTest = given.Has(SmokeTest),
            FixedStep = given.Has(FixedStep) ? FixedStep.Value(given) : 0,
            SlowMs = given.Has(Slow) ? Slow.Value(given) : 0,
        };
    }
}

/// <summary>A display size as the command line writes it, "WIDTHxHEIGHT".</summary>
internal readonly record struct DisplaySize(int Width, int Height)
{
    public override string ToString() => Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);

    internal static bool TryParse(string token, out DisplaySize size)
    {
        size = default;
        var parts = token.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
            return false;
        size = new DisplaySize(w, h);
        return true;
    }
}
