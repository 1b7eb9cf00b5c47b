// The app's command line: `veyport COMMAND [options]`. Parsing only; Program runs the commands.
using System.Globalization;

namespace VeyPort.Host;

/// <summary>A parsed command line, or the reason it couldn't be parsed.</summary>
internal sealed record CommandLine(string Command, PlayOptions Play, bool Force, IReadOnlyList<string> Settings, string? Error)
{
    internal const string Usage = """
        usage: veyport COMMAND [options]

          install  [--phone DIR] [--force]          set the demo game up on the phone
          play     [--phone DIR] [--platform android|desktop] [--display WxH] [--hz N]
                   [--headless] [--frames N | --seconds S] [--screenshot FILE] [--input FILE]
          settings [--phone DIR] KEY=VALUE ...       change graphics.ini / controls.ini
          demo     [play options]                    install when needed, then play
          test                                       run every test
        """;

    internal static CommandLine Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0)
            return Fail("", "no command given");
        var command = args[0];
        var play = new PlayOptions();
        var force = false;
        var settings = new List<string>();
        for (var i = 1; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new FormatException(a + " needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--phone":
                        play = play with { Phone = Value() };
                        break;
                    case "--force":
                        force = true;
                        break;
                    case "--platform":
                        var p = Value();
                        play = p switch
                        {
                            "android" => play with { Android = true },
                            "desktop" => play with { Android = false },
                            _ => throw new FormatException("--platform is android or desktop, not '" + p + "'"),
                        };
                        break;
                    case "--display":
                        var d = Value();
                        var parts = d.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                            throw new FormatException("--display is WIDTHxHEIGHT between 64 and 8192, not '" + d + "'");
                        play = play with { DisplayWidth = w, DisplayHeight = h };
                        break;
                    case "--hz":
                        var hz = Value();
                        if (!float.TryParse(hz, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || rate < 1 || rate > 500)
                            throw new FormatException("--hz is a refresh rate from 1 to 500, not '" + hz + "'");
                        play = play with { Hz = rate };
                        break;
                    case "--headless":
                        play = play with { Headless = true };
                        break;
                    case "--frames":
                        var f = Value();
                        if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                            throw new FormatException("--frames is a whole number of at least 1, not '" + f + "'");
                        play = play with { Frames = frames };
                        break;
                    case "--seconds":
                        var s = Value();
                        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !(secs > 0) || secs > 86400)
                            throw new FormatException("--seconds is a positive number of seconds, not '" + s + "'");
                        play = play with { Seconds = secs };
                        break;
                    case "--screenshot":
                        play = play with { Screenshot = Value() };
                        break;
                    case "--input":
                        play = play with { InputFile = Value() };
                        break;
                    default:
                        if (command == "settings" && !a.StartsWith("--", StringComparison.Ordinal))
                        {
                            settings.Add(a);
                            break;
                        }
                        throw new FormatException("unknown option '" + a + "'");
                }
            }
            catch (FormatException e)
            {
                return Fail(command, e.Message);
            }
        }
        if (play.Frames > 0 && play.Seconds > 0)
            return Fail(command, "--frames and --seconds don't go together");
        return new CommandLine(command, play, force, settings, null);
    }

    static CommandLine Fail(string command, string error) => new(command, new PlayOptions(), false, Array.Empty<string>(), error);
}
