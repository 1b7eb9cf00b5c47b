// The app's command line, `veyport COMMAND [options]`: the contract the README's "The command line"
// states, which scripts and CI checks rely on. Parsing only; Program runs the commands.
//
// Relies on: System.CommandLine for tokens, help and the checks of arity. Each option is declared once
// (its name, help, default and parser) and added to the commands that take it; a command refuses
// options it does not take. A refusal is one line that names the option or word, and the command's
// usage, generated from the same declarations; `veyport COMMAND --help` describes a command.
// Leaves out: tab completion, response files and directives (the app's scripts don't use them).
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace VeyPort.Host;

/// <summary>A parsed command line: what to run, or the help to print, or the reason it couldn't be parsed.</summary>
internal sealed record CommandLine(string Command, PlayOptions Play, bool Force, IReadOnlyList<string> Settings, string? Error)
{
    /// <summary>The usage of the command that was asked for (of all commands when none was).</summary>
    internal string Usage { get; init; } = "";

    /// <summary>The help text, when help was asked for (then nothing else runs).</summary>
    internal string? Help { get; init; }

    /// <summary>install --self-test: lay the code-loading self-test's inputs out on the phone.</summary>
    internal bool SelfTest { get; init; }

    /// <summary>install --boot-test: the self-test's inputs and the game-boot marker.</summary>
    internal bool BootTest { get; init; }

    /// <summary>Parses <paramref name="args"/>; never throws for what a person may type.</summary>
    internal static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var tree = new Tree();
        // `veyport help [COMMAND]` is `veyport [COMMAND] --help`.
        if (args.Count > 0 && args[0] == "help")
            args = args.Skip(1).Append("--help").ToArray();
        if (args.Count == 0)
            return Refuse("", "no command given", tree.Usage(null));
        if (args[0].StartsWith('-') && args[0] is not ("--help" or "-h" or "-?"))
            return Refuse("", "no command given before '" + args[0] + "'", tree.Usage(null));

        var result = tree.Root.Parse(args);
        var command = result.CommandResult.Command;
        var name = command == tree.Root ? "" : command.Name;
        var error = FirstError(result, name);
        if (error is not null)
            return Refuse(name, error, tree.Usage(command));
        if (result.Action is not null)
            return new CommandLine(name, new PlayOptions(), false, Array.Empty<string>(), null) { Help = Render(result) };
        if (command == tree.Root)
            return Refuse("", "no command given", tree.Usage(null));
        return new CommandLine(name, tree.PlayOptions.Read(result), result.GetValue(tree.Force), result.GetValue(tree.Assignments) ?? Array.Empty<string>(), null)
        {
            Usage = tree.Usage(command),
            SelfTest = result.GetValue(tree.SelfTest),
            BootTest = result.GetValue(tree.BootTest),
        };
    }

    static CommandLine Refuse(string command, string error, string usage) =>
        new(command, new PlayOptions(), false, Array.Empty<string>(), error) { Usage = usage };

    /// <summary>The one line that says what is wrong, naming the option or the word; null when nothing is.</summary>
    static string? FirstError(ParseResult result, string command)
    {
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            if (command.Length == 0)
                return "unknown command '" + token + "'";
            return token.StartsWith('-')
                ? command + " has no option '" + token + "'"
                : command + " takes no word '" + token + "'";
        }
        if (result.Errors.Count == 0)
            return null;
        var e = result.Errors[0];
        if (e.SymbolResult is OptionResult option)
        {
            // The library's arity messages, in the words the other refusals use.
            if (option.Tokens.Count == 0)
                return option.Option.Name + " needs a value";
            if (option.Tokens.Count > 1 && !option.Option.AllowMultipleArgumentsPerToken && option.Option.Arity.MaximumNumberOfValues == 1)
                return option.Option.Name + " is given more than once";
        }
        return e.Message;
    }

    static string Render(ParseResult result)
    {
        var text = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    /// <summary>A parse that accepts <paramref name="token"/> and returns its value, or says no.</summary>
    internal delegate bool TryParse<T>(string token, out T value);

    /// <summary>
    /// An option that takes one value: <paramref name="parse"/> reads it; a value it refuses is the line
    /// "NAME is EXPECTED, not 'VALUE'".
    /// </summary>
    internal static Option<T> Valued<T>(string name, string helpName, string description, string expected, TryParse<T> parse, Func<T>? fallback = null)
    {
        var option = new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0)
                    return fallback is null ? default : fallback();
                var token = r.Tokens[0].Value;
                if (parse(token, out var value))
                    return value;
                r.AddError(name + " is " + expected + ", not '" + token + "'");
                return default;
            },
        };
        if (fallback is not null)
            option.DefaultValueFactory = _ => fallback();
        return option;
    }

    /// <summary>An option without a value: present or not.</summary>
    internal static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    internal static bool NonEmpty(string token, out string value)
    {
        value = token;
        return token.Trim().Length > 0 && token.IndexOfAny(['\0', '\n', '\r']) < 0;
    }

    /// <summary>A number in the invariant culture that is finite and within [min, max].</summary>
    internal static TryParse<double> Number(double min, double max) => (string token, out double value) =>
        double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min && value <= max;

    /// <summary>A whole number, digits only, within [min, max].</summary>
    internal static TryParse<long> Whole(long min, long max) => (string token, out long value) =>
        long.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>The commands and their options.</summary>
    sealed class Tree
    {
        internal readonly Command Root = new("veyport", "VeyPort: the emulated phone, the launcher that sets the demo game up on it, and their settings.")
        {
            new System.CommandLine.Help.HelpOption(),
        };
        internal readonly Option<bool> Force = Flag("--force", "set the game up again even when it is installed and unchanged");
        internal readonly Option<bool> SelfTest = Flag("--self-test", "also lay out the code-loading self-test's inputs: the next play runs the self-test");
        internal readonly Option<bool> BootTest = Flag("--boot-test", "also lay out the game-boot self-test's inputs: the next play boots the game under observation");
        internal readonly Argument<string[]> Assignments = new("KEY=VALUE")
        {
            Description = "a setting of graphics.ini or controls.ini, for example resolution_scale=0.75",
            Arity = ArgumentArity.ZeroOrMore,
        };
        internal readonly PlayArguments PlayOptions = new();
        internal readonly Command Install = new("install", "set the demo game up on the phone: its bundles, icons and default settings");
        internal readonly Command Play = new("play", "start the phone app (or a desktop player)");
        internal readonly Command Settings = new("settings", "change graphics.ini / controls.ini");
        internal readonly Command Demo = new("demo", "install when the phone has no game yet, then play");
        internal readonly Command Test = new("test", "run every test (the veyport script runs them)");

        internal Tree()
        {
            Install.Add(PlayOptions.Phone);
            Install.Add(Force);
            Install.Add(SelfTest);
            Install.Add(BootTest);
            Install.Validators.Add(r =>
            {
                if (r.GetResult(SelfTest) is not null && r.GetResult(BootTest) is not null)
                    r.AddError("--self-test and --boot-test don't go together (--boot-test lays the self-test out too)");
            });
            PlayOptions.AddTo(Play);
            PlayOptions.AddTo(Demo);
            Settings.Add(PlayOptions.Phone);
            Settings.Add(Assignments);
            Assignments.Validators.Add(r =>
            {
                foreach (var t in r.Tokens)
                    if (t.Value.StartsWith('-'))
                    {
                        r.AddError("settings has no option '" + t.Value + "'");
                        return;
                    }
            });
            foreach (var c in new[] { Install, Play, Settings, Demo, Test })
                Root.Add(c);
        }

        /// <summary>"usage: veyport COMMAND [options]" lines, for one command or all.</summary>
        internal string Usage(Command? command)
        {
            if (command is not null && command != Root)
                return "usage: " + Synopsis(command, "       ") + "\n       (veyport " + command.Name + " --help describes each option)";
            var lines = new List<string> { "usage: veyport COMMAND [options]" };
            foreach (var c in Root.Subcommands)
                lines.Add("  " + Synopsis(c, "      "));
            lines.Add("(veyport COMMAND --help describes a command's options)");
            return string.Join('\n', lines);
        }

        /// <summary>"veyport NAME [--option VALUE] ...", broken before 100 columns with <paramref name="indent"/> on the lines after the first.</summary>
        static string Synopsis(Command c, string indent)
        {
            var parts = new List<string> { "veyport", c.Name };
            foreach (var o in c.Options)
            {
                if (o is System.CommandLine.Help.HelpOption)
                    continue;
                parts.Add(o.Arity.MaximumNumberOfValues == 0 ? "[" + o.Name + "]" : "[" + o.Name + " " + o.HelpName + "]");
            }
            foreach (var a in c.Arguments)
                parts.Add(a.Name + (a.Arity.MaximumNumberOfValues > 1 ? " ..." : ""));
            var text = new System.Text.StringBuilder();
            var column = 0;
            foreach (var part in parts)
            {
                if (column > 0 && column + 1 + part.Length > 92)
                {
                    text.Append('\n').Append(indent).Append("        ");
                    column = indent.Length + 8;
                }
                else if (column > 0)
                {
                    text.Append(' ');
                    column++;
                }
                text.Append(part);
                column += part.Length;
            }
            return text.ToString();
        }
    }
}
