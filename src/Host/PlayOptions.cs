// What `play` (and `demo`) was asked for, and the options that fill it: each option is declared here
// once, with its help, its default and what it accepts, and read into the record in Read.
using System.CommandLine;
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
internal sealed class PlayArguments
{
    static readonly PlayOptions s_defaults = new();

    internal readonly Option<string> Phone = Valued<string>("--phone", "DIR", "the emulated phone's folder", "a folder", NonEmpty, () => s_defaults.Phone);
    internal readonly Option<string> Platform = Valued<string>("--platform", "android|desktop", "run as the emulated phone, or as a desktop player",
        "android or desktop", (string t, out string v) => (v = t) is "android" or "desktop", () => "android");
    internal readonly Option<DisplaySize> Display = Valued("--display", "WxH", "the display's native size (shown scaled in a window of at most 1200x540)",
        "WIDTHxHEIGHT between 64 and 8192", DisplaySize.TryParse, () => new DisplaySize(s_defaults.DisplayWidth, s_defaults.DisplayHeight));
    internal readonly Option<double> Hz = Valued<double>("--hz", "N", "the display's refresh rate", "a refresh rate from 1 to 500", Number(1, 500), () => s_defaults.Hz);
    internal readonly Option<bool> Headless = Flag("--headless", "no window: everything but pixels");
    internal readonly Option<long> Frames = Valued<long>("--frames", "N", "quit cleanly after that many frames", "a whole number of at least 1", Whole(1, long.MaxValue));
    internal readonly Option<double> Seconds = Valued("--seconds", "S", "quit cleanly after that many seconds", "a positive number of seconds up to 86400", Number(double.Epsilon, 86400));
    internal readonly Option<string> Screenshot = Valued<string>("--screenshot", "FILE", "save the last frame as PNG (window only)", "a file name", NonEmpty);
    internal readonly Option<string> Input = Valued<string>("--input", "FILE", "replay a scripted input file", "a file name", NonEmpty);
    internal readonly Option<double> FixedStep = Valued("--fixed-step", "SECONDS",
        "run on a manual clock on which each frame's work takes SECONDS (the pacing wait fills the rest of the frame), so frame times are the same on every run",
        "a number of seconds from 0.0001 to 1", Number(0.0001, 1));
    internal readonly Option<double> Slow = Valued("--slow", "MS", "a slow phone: every frame takes MS more work",
        "a number of milliseconds from 0 to 1000", Number(0, 1000));
    internal readonly Option<string> AudioOut = Valued<string>("--audio-out", "FILE", "record the mixer's output to a WAV file (also where there is no sound device)", "a file name", NonEmpty);
    internal readonly Option<bool> SmokeTest = Flag("--smoke-test", "run the hot-update smoke test (code and a bundle loaded at run time) instead of the game");

    /// <summary>Adds the options to <paramref name="command"/>, and the check that --frames and --seconds don't meet.</summary>
    internal void AddTo(Command command)
    {
        foreach (var o in new Option[] { Phone, Platform, Display, Hz, Headless, Frames, Seconds, Screenshot, Input, AudioOut, FixedStep, Slow, SmokeTest })
            command.Add(o);
        command.Validators.Add(r =>
        {
            if (r.GetResult(Frames) is not null && r.GetResult(Seconds) is not null)
                r.AddError("--frames and --seconds don't go together");
        });
    }

    /// <summary>The options given (defaults for the rest); call only on a result without errors.</summary>
    internal PlayOptions Read(ParseResult r)
    {
        var display = r.GetValue(Display);
        return new PlayOptions
        {
            Phone = r.GetValue(Phone) ?? s_defaults.Phone,
            Android = r.GetValue(Platform) != "desktop",
            DisplayWidth = display.Width,
            DisplayHeight = display.Height,
            Hz = (float)r.GetValue(Hz),
            Headless = r.GetValue(Headless),
            Frames = r.GetResult(Frames) is null ? s_defaults.Frames : r.GetValue(Frames),
            Seconds = r.GetResult(Seconds) is null ? s_defaults.Seconds : r.GetValue(Seconds),
            Screenshot = r.GetValue(Screenshot),
            InputFile = r.GetValue(Input),
            AudioOut = r.GetValue(AudioOut),
            SmokeTest = r.GetValue(SmokeTest),
            FixedStep = r.GetResult(FixedStep) is null ? 0 : r.GetValue(FixedStep),
            SlowMs = r.GetResult(Slow) is null ? 0 : r.GetValue(Slow),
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
