// The command line's options as declarations of our own: each option's name, help, default and parser,
// written once. Two readers share them: the full one (CommandLine's tree, System.CommandLine) builds
// its options from them for help, usage and every refusal; the quick one (QuickCommandLine) reads the
// plain, well-formed command lines that scripts and people type without loading that library at all.
// Both hand what was given to the same Given, from which the parse result is made, so the two cannot
// read a value differently.
using System.CommandLine;

namespace VeyPort.Host;

/// <summary>A parse that accepts <paramref name="token"/> and returns its value, or says no.</summary>
internal delegate bool TryParse<T>(string token, out T value);

/// <summary>One option of a command, declared once.</summary>
internal abstract class OptionDeclaration
{
    private protected OptionDeclaration(string name, string description)
    {
        Name = name;
        Description = description;
    }

    /// <summary>The option as typed, "--phone".</summary>
    internal string Name { get; }

    internal string Description { get; }

    /// <summary>Whether the option stands alone (present or not) rather than taking a value.</summary>
    internal abstract bool IsFlag { get; }

    /// <summary>Whether <paramref name="token"/> is a value this option takes.</summary>
    internal abstract bool Accepts(string token);

    /// <summary>The option for System.CommandLine, with the same name, help, default and parser.</summary>
    internal abstract Option Build();
}

/// <summary>An option without a value: present or not.</summary>
internal sealed class FlagDeclaration(string name, string description) : OptionDeclaration(name, description)
{
    internal override bool IsFlag => true;

    internal override bool Accepts(string token) => false;

    internal override Option Build() => new Option<bool>(Name) { Description = Description, Arity = ArgumentArity.Zero };
}

/// <summary>
/// An option that takes one value: the parser reads it; a value it refuses is the line
/// "NAME is EXPECTED, not 'VALUE'". An option the command takes but the line leaves out has the
/// fallback (or the type's default without one); an option the command doesn't take reads as the type's
/// default.
/// </summary>
internal sealed class ValuedDeclaration<T>(string name, string helpName, string description, string expected, TryParse<T> parse, Func<T>? fallback = null)
    : OptionDeclaration(name, description)
{
    internal override bool IsFlag => false;

    internal override bool Accepts(string token) => parse(token, out _);

    /// <summary>The value given, or the fallback; call only once the line was checked.</summary>
    internal T Value(Given given)
    {
        if (given.Token(this) is { } token)
            return parse(token, out var value) ? value : throw new InvalidOperationException(Name + " was read before it was checked");
        return fallback is not null && given.Takes(this) ? fallback() : default!;
    }

    internal override Option Build()
    {
        var option = new Option<T>(Name)
        {
            HelpName = helpName,
            Description = Description,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0)
                    return fallback is null ? default : fallback();
                var token = r.Tokens[0].Value;
                if (parse(token, out var value))
                    return value;
                r.AddError(Name + " is " + expected + ", not '" + token + "'");
                return default;
            },
        };
        if (fallback is not null)
            option.DefaultValueFactory = _ => fallback();
        return option;
    }
}

/// <summary>What a command line gave: the options of its command that it named, each with the token it took.</summary>
internal sealed class Given
{
    readonly OptionDeclaration[] m_takes;
    readonly string?[] m_tokens;
    readonly bool[] m_named;

    internal Given(OptionDeclaration[] takes)
    {
        m_takes = takes;
        m_tokens = new string?[takes.Length];
        m_named = new bool[takes.Length];
    }

    /// <summary>Whether the command takes <paramref name="option"/>.</summary>
    internal bool Takes(OptionDeclaration option) => Index(option) >= 0;

    /// <summary>Whether the line named <paramref name="option"/>.</summary>
    internal bool Has(OptionDeclaration option) => Index(option) is var i && i >= 0 && m_named[i];

    /// <summary>The value token the line gave <paramref name="option"/>, or null.</summary>
    internal string? Token(OptionDeclaration option) => Index(option) is var i && i >= 0 ? m_tokens[i] : null;

    /// <summary>Records <paramref name="option"/> as named with <paramref name="token"/>; false when it was named already.</summary>
    internal bool Add(OptionDeclaration option, string? token)
    {
        var i = Index(option);
        if (i < 0)
            throw new ArgumentException(option.Name + " is not an option of this command", nameof(option));
        if (m_named[i])
            return false;
        m_named[i] = true;
        m_tokens[i] = token;
        return true;
    }

    int Index(OptionDeclaration option)
    {
        for (var i = 0; i < m_takes.Length; i++)
            if (ReferenceEquals(m_takes[i], option))
                return i;
        return -1;
    }
}
