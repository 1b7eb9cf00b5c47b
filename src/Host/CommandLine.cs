// The app's command line, `veyport COMMAND [options]`: the contract the README's "The command line"
// states, which scripts and CI checks rely on. Parsing only; Program runs the commands.
//
// Relies on: the declarations of CommandOptions (each option once: its name, help, default and parser)
// and the table of commands below. A line goes to the quick reader first (QuickCommandLine), which
// takes only what it can read beyond doubt: the command, then its own options by their exact names,
// each value checked by its parser (and for `settings` its KEY=VALUE words). Anything else (help,
// every mistake, the --name=value forms, response files, a value that looks like an option) goes to
// the full reader, System.CommandLine over the same declarations, for its help and its refusals: a
// refusal is one line that names the option or word, and the command's usage, generated from the same
// declarations; `veyport COMMAND --help` describes a command. Both readers make the result the same
// way (Make), and tests hold them to one answer. The quick reader exists for the start: building the
// library's tree of commands costs a start about 20 ms.
// Leaves out: tab completion and directives (the app's scripts don't use them).
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace VeyPort.Host;

/// <summary>A parsed command line: what to run, or the help to print, or the reason it couldn't be parsed.</summary>
internal sealed record CommandLine(string Command, PlayOptions Play, bool Force, IReadOnlyList<string> Settings, string? Error)
{
    string? m_usage;

    /// <summary>The usage of the command that was asked for (of all commands when none was).</summary>
    internal string Usage
    {
        get => m_usage ??= new Tree().UsageOf(Command);
        init => m_usage = value;
    }

    /// <summary>The help text, when help was asked for (then nothing else runs).</summary>
    internal string? Help { get; init; }

    /// <summary>install --self-test: lay the code-loading self-test's inputs out on the phone.</summary>
    internal bool SelfTest { get; init; }

    /// <summary>install --boot-test: the self-test's inputs and the game-boot marker.</summary>
    internal bool BootTest { get; init; }

    /// <summary>Parses <paramref name="args"/>; never throws for what a person may type.</summary>
    internal static CommandLine Parse(IReadOnlyList<string> args) => Parse(args, quick: true);

    /// <summary>As <see cref="Parse(IReadOnlyList{string})"/>; without <paramref name="quick"/> every line goes to the full reader (tests compare the two).</summary>
    internal static CommandLine Parse(IReadOnlyList<string> args, bool quick)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (quick && QuickCommandLine.Read(args) is { } read)
            return read;
        return ParseFully(args);
    }

    static CommandLine ParseFully(IReadOnlyList<string> args)
    {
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
            return new CommandLine(name, new PlayOptions(), false, Array.Empty<string>(), null) { Help = Render(result), Usage = "" };
        if (command == tree.Root)
            return Refuse("", "no command given", tree.Usage(null));
        var declared = Commands.Of(name)!;
        var given = new Given(declared.Options);
        foreach (var option in declared.Options)
            if (result.GetResult(tree.Built(option)) is { Implicit: false } named)
                given.Add(option, option.IsFlag ? null : named.Tokens[0].Value);
        return Make(name, given, result.GetValue(tree.Assignments) ?? Array.Empty<string>()) with { Usage = tree.Usage(command) };
    }

    /// <summary>The parse result of a checked line: command <paramref name="name"/>, the options it gave and its words.</summary>
    internal static CommandLine Make(string name, Given given, IReadOnlyList<string> words) =>
        new(name, PlayArguments.Read(given), given.Has(Commands.Force), words, null)
        {
            SelfTest = given.Has(Commands.SelfTest),
            BootTest = given.Has(Commands.BootTest),
        };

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

    /// <summary>An option without a value: present or not.</summary>
    internal static FlagDeclaration Flag(string name, string description) => new(name, description);

    internal static bool NonEmpty(string token, out string value)
    {
        value = token;
        // Not blank, and no NUL or line break. A plain loop: the framework's vectorised search over a
        // few characters is loaded and set up at its first use, about a millisecond of the start.
        var blank = true;
        foreach (var c in token)
        {
            if (c is '\0' or '\n' or '\r')
                return false;
            if (!char.IsWhiteSpace(c))
                blank = false;
        }
        return !blank;
    }

    /// <summary>A number in the invariant culture that is finite and within [min, max].</summary>
    internal static TryParse<double> Number(double min, double max) => (string token, out double value) =>
        double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min && value <= max;

    /// <summary>A whole number, digits only, within [min, max].</summary>
    internal static TryParse<long> Whole(long min, long max) => (string token, out long value) =>
        long.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>The commands and their options, for System.CommandLine.</summary>
    sealed class Tree
    {
        internal readonly Command Root = new("veyport", "VeyPort: the emulated phone, the launcher that sets the demo game up on it, and their settings.")
        {
            new System.CommandLine.Help.HelpOption(),
        };
        internal readonly Argument<string[]> Assignments = new("KEY=VALUE")
        {
            Description = "a setting of graphics.ini or controls.ini, for example resolution_scale=0.75",
            Arity = ArgumentArity.ZeroOrMore,
        };
        readonly Dictionary<OptionDeclaration, Option> m_built = new();

        internal Tree()
        {
            foreach (var declared in Commands.All)
            {
                var command = new Command(declared.Name, declared.Description);
                foreach (var option in declared.Options)
                    command.Add(Built(option));
                foreach (var (a, b, error) in declared.Exclusive)
                {
                    var (first, second) = (Built(a), Built(b));
                    command.Validators.Add(r =>
                    {
                        if (r.GetResult(first) is not null && r.GetResult(second) is not null)
                            r.AddError(error);
                    });
                }
                if (declared.TakesWords)
                {
                    command.Add(Assignments);
                    Assignments.Validators.Add(r =>
                    {
                        foreach (var t in r.Tokens)
                            if (t.Value.StartsWith('-'))
                            {
                                r.AddError(declared.Name + " has no option '" + t.Value + "'");
                                return;
                            }
                    });
                }
                Root.Add(command);
            }
        }

        /// <summary>The usage of the command named <paramref name="name"/>; of every command for a name that is none.</summary>
        internal string UsageOf(string name) => Usage(Root.Subcommands.FirstOrDefault(c => c.Name == name));

        /// <summary>The option built from <paramref name="declared"/> (one per declaration, shared by the commands that take it).</summary>
        internal Option Built(OptionDeclaration declared)
        {
            if (!m_built.TryGetValue(declared, out var option))
                m_built[declared] = option = declared.Build();
            return option;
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

/// <summary>A command: its name, help, options, the options that don't go together, and whether it takes words.</summary>
internal sealed record CommandDeclaration(string Name, string Description, OptionDeclaration[] Options, OptionClash[] Exclusive, bool TakesWords = false);

/// <summary>Two options that don't go together, and the line that says so.</summary>
internal sealed record OptionClash(OptionDeclaration A, OptionDeclaration B, string Error);

/// <summary>The commands of the app, in the order the usage lists them, and the options only `install` takes.</summary>
internal static class Commands
{
    internal static readonly FlagDeclaration Force = CommandLine.Flag("--force", "set the game up again even when it is installed and unchanged");
    internal static readonly FlagDeclaration SelfTest = CommandLine.Flag("--self-test", "also lay out the code-loading self-test's inputs: the next play runs the self-test");
    internal static readonly FlagDeclaration BootTest = CommandLine.Flag("--boot-test", "also lay out the game-boot self-test's inputs: the next play boots the game under observation");

    static readonly OptionClash[] s_none = Array.Empty<OptionClash>();
    static readonly OptionClash[] s_playClash = { new(PlayArguments.Frames, PlayArguments.Seconds, "--frames and --seconds don't go together") };

    internal static readonly CommandDeclaration[] All =
    {
        new("install", "set the demo game up on the phone: its bundles, icons and default settings", new OptionDeclaration[] { PlayArguments.Phone, Force, SelfTest, BootTest },
            new OptionClash[] { new(SelfTest, BootTest, "--self-test and --boot-test don't go together (--boot-test lays the self-test out too)") }),
        new("play", "start the phone app (or a desktop player)", PlayArguments.All, s_playClash),
        new("settings", "change graphics.ini / controls.ini", new OptionDeclaration[] { PlayArguments.Phone }, s_none, TakesWords: true),
        new("demo", "install when the phone has no game yet, then play", PlayArguments.All, s_playClash),
        new("test", "run every test (the veyport script runs them)", Array.Empty<OptionDeclaration>(), s_none),
    };

    /// <summary>The command named <paramref name="name"/>, or null.</summary>
    internal static CommandDeclaration? Of(string name)
    {
        foreach (var c in All)
            if (c.Name == name)
                return c;
        return null;
    }
}
