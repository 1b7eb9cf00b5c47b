// The quick reader of the command line: the plain, well-formed lines that scripts and people type
// (`play --headless --frames 60 --phone p`, `settings a=1 b=2`), read from the option declarations
// without System.CommandLine. It takes a line only when it is sure the full reader would take it the
// same way, and declines everything else, which the full reader then reads or refuses: help, a
// command it doesn't know, an option its command doesn't take or one named twice, an option written
// with = or :, a value its parser refuses or one that starts with - or @ (an option, a response file)
// or is a command's name, two options that don't go together, and a word anywhere but in `settings`.
namespace VeyPort.Host;

internal static class QuickCommandLine
{
    /// <summary>The parse result of <paramref name="args"/>, or null when the full reader must read it.</summary>
    internal static CommandLine? Read(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || Commands.Of(args[0]) is not { } command)
            return null;
        var given = new Given(command.Options);
        var words = new List<string>();
        for (var i = 1; i < args.Count; i++)
        {
            var token = args[i];
            var option = Named(command, token);
            if (option is null)
            {
                if (!command.TakesWords || !PlainWord(token))
                    return null;
                words.Add(token);
                continue;
            }
            string? value = null;
            if (!option.IsFlag)
            {
                if (i + 1 >= args.Count)
                    return null;
                value = args[++i];
                if (!PlainWord(value) || !option.Accepts(value))
                    return null;
            }
            if (!given.Add(option, value))
                return null;
        }
        foreach (var clash in command.Exclusive)
            if (given.Has(clash.A) && given.Has(clash.B))
                return null;
        return CommandLine.Make(command.Name, given, words.ToArray());
    }

    static OptionDeclaration? Named(CommandDeclaration command, string token)
    {
        foreach (var o in command.Options)
            if (o.Name == token)
                return o;
        return null;
    }

    /// <summary>A token that can only be a word or a value: not empty, no option, response file or directive, no command's name.</summary>
    static bool PlainWord(string token)
    {
        if (token.Length == 0 || token[0] is '-' or '@' or '[' || token == "help")
            return false;
        return Commands.Of(token) is null;
    }
}
