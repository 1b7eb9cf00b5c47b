// Mutated settings files, input scripts and command lines, tried against their real readers. Settings
// never fail on content (every lookup falls back); scripts and command lines are either read or refused
// with one line naming where (a script's line number, a command line's option).
using System.Text;
using VeyPort.Host;

namespace VeyPort.Fuzz;

/// <summary>Trials of the app's text inputs.</summary>
public static class TextTrials
{
    /// <summary>
    /// Starting texts that Mutate edits. Between them they hold a leading byte order mark, trailing
    /// comments after ";", both line endings, a section header and one key given twice in different
    /// case, so even a light edit lands near a parsing edge.
    /// </summary>
    static readonly string[] s_settings =
    {
        "\uFEFFresolution_scale = 0.75 ; scale\nparticles = low\nframe_rate = 30\nbelow_60 = skip\nperf_overlay = full\nperf_pos = 1 0 1.5\n",
        "vibration = on\r\n[controls]\r\nVIBRATION=off;x\r\n",
    };

    static readonly string[] s_scripts =
    {
        "frame 2 key RightArrow down\nframe 30 key Space down\nframe 31 key Space up\nat 1.5 touch 0 0.2 0.8\nat 2 touch 0 up\nframe 60 quit\n",
        "frame 1 mouse 0.5 0.5 down\nframe 2 mouse 0.6 0.5 up\nframe 3 wheel -3\nframe 4 pad 3 down\nframe 5 pad axis 1 -0.5\n",
    };

    static readonly string[][] s_commandLines =
    {
        new[] { "play", "--phone", "p", "--headless", "--frames", "60", "--hz", "90", "--display", "2400x1080" },
        new[] { "settings", "--phone", "p", "resolution_scale=0.5", "vibration=off" },
        new[] { "install", "--phone", "p", "--force" },
        new[] { "demo", "--seconds", "2.5", "--platform", "desktop", "--input", "x.input" },
    };

    /// <summary>
    /// Shared by Mutate and MutateArgs. Several entries sit at numeric limits: "9999999999" doesn't
    /// fit an int, "1e40" is beyond float's range and "0,5" has a decimal comma.
    /// </summary>
    static readonly string[] s_words = { "", " ", "NaN", "-1", "1e40", "0,5", "\n", "\0", "=", ";", "#", "--", "--phone", "--hz", "--frames", "∞", "\u202E", "up", "down", "frame", "at", "key", "9999999999" };

    /// <summary>Trial <paramref name="index"/> of the text inputs: which reader, what it made of the input.</summary>
    public static Trial Run(long seed, long index)
    {
        // Stream 2 keeps these draws apart from the bundle trials, which use 1. The input depends
        // on the order of the draws below, so adding or moving one changes what a reported seed
        // and index reproduce.
        var rng = new Random(Seeds.For(seed, index, 2));
        var which = rng.Next(3);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        (Outcome, string) result;
        string kind;
        try
        {
            switch (which)
            {
                case 0:
                    kind = "settings";
                    result = Settings(Mutate(s_settings[rng.Next(s_settings.Length)], rng));
                    break;
                case 1:
                    kind = "input script";
                    result = Script(Mutate(s_scripts[rng.Next(s_scripts.Length)], rng));
                    break;
                default:
                    kind = "command line";
                    result = Command(MutateArgs(s_commandLines[rng.Next(s_commandLines.Length)], rng));
                    break;
            }
        }
        catch (Exception e)
        {
            // The exception may come before kind is assigned, so it is set again here. Escaped
            // exceptions are therefore counted under "text", whichever reader threw.
            kind = "text";
            result = (Outcome.Unexpected, "escaped: " + e.GetType().Name + ": " + e.Message);
        }
        return new Trial(index, kind, kind, result.Item1, watch.Elapsed.TotalMilliseconds, result.Item2);
    }

    /// <summary>
    /// Has no Refused result: a setting that reads as a non-finite number is Unexpected, and an
    /// exception is left to Run's catch.
    /// </summary>
    static (Outcome, string) Settings(string text)
    {
        var s = new VeyPortSettings();
        s.Parse(text);
        // The last key is the first one with the byte order mark still attached, so that lookup is
        // tried too.
        foreach (var key in new[] { "resolution_scale", "particles", "frame_rate", "perf_pos", "vibration", "\uFEFFresolution_scale" })
        {
            var f = s.GetFloat(key, 1f);
            if (!float.IsFinite(f))
                return (Outcome.Unexpected, key + " read as " + f);
            // The results are dropped because only an exception would matter here.
            s.GetOn(key, true);
            s.Get(key, "x");
        }
        return (Outcome.Loaded, "");
    }

    /// <summary>
    /// Only a FormatException can count as a refusal. Other exception types pass through to Run and
    /// become Unexpected.
    /// </summary>
    static (Outcome, string) Script(string text)
    {
        try
        {
            InputScript.Parse(text);
            return (Outcome.Loaded, "");
        }
        catch (FormatException e)
        {
            return e.Message.StartsWith("input script line ", StringComparison.Ordinal) && e.Message.IndexOf('\n') < 0
                ? (Outcome.Refused, e.Message)
                : (Outcome.Unexpected, "unclear: " + e.Message);
        }
    }

    /// <summary>
    /// A refusal is expected in Error rather than as an exception, so a throw from Parse ends up
    /// Unexpected in Run.
    /// </summary>
    static (Outcome, string) Command(string[] args)
    {
        var cl = CommandLine.Parse(args);
        return cl.Error is null ? (Outcome.Loaded, "") : (Outcome.Refused, cl.Error);
    }

    static string Mutate(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        // One to five edits, each made on the result of the one before.
        for (var i = rng.Next(1, 6); i > 0; i--)
        {
            var at = rng.Next(sb.Length + 1);
            switch (rng.Next(5))
            {
                case 0:
                    sb.Insert(at, s_words[rng.Next(s_words.Length)]);
                    break;
                case 1:
                    // at may equal the length, which is valid for Insert but not for Remove, so
                    // start and count are both clamped. With 10 characters and at 10, it removes
                    // one character from index 9.
                    if (sb.Length > 0)
                        sb.Remove(Math.Min(at, sb.Length - 1), Math.Min(rng.Next(1, 8), sb.Length - Math.Min(at, sb.Length - 1)));
                    break;
                case 2:
                    // Staying below 0x3000 includes control characters but no surrogates, so this
                    // edit can't create half a pair.
                    sb.Insert(at, (char)rng.Next(0, 0x3000));
                    break;
                case 3:
                    sb.Insert(at, " " + s_words[rng.Next(s_words.Length)] + " ");
                    break;
                default:
                    sb.Insert(at, "\uFEFF");
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Edits whole arguments, which can part an option from its value. ToList copies the template,
    /// so the shared arrays stay unchanged for later trials.
    /// </summary>
    static string[] MutateArgs(string[] args, Random rng)
    {
        var list = args.ToList();
        for (var i = rng.Next(1, 4); i > 0; i--)
        {
            var at = rng.Next(list.Count + 1);
            switch (rng.Next(3))
            {
                case 0:
                    list.Insert(at, s_words[rng.Next(s_words.Length)]);
                    break;
                case 1:
                    // The last remaining argument is never removed, so the reader always gets at
                    // least one, though it may be an empty string.
                    if (list.Count > 1)
                        list.RemoveAt(Math.Min(at, list.Count - 1));
                    break;
                default:
                    if (list.Count > 0)
                        list[Math.Min(at, list.Count - 1)] = s_words[rng.Next(s_words.Length)];
                    break;
            }
        }
        return list.ToArray();
    }
}
