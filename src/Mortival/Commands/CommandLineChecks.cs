using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using System.Numerics;

namespace Mortival.Cli.Commands;

/// <summary>
/// What a bad command line gets: a message on standard error that names the option, and exit code 2. Numbers are
/// read with such a message; a check that reads a value which did not convert reports it rather than throwing out
/// of the parse; and the help text is left to <c>--help</c>.
/// </summary>
internal static class CommandLineChecks
{
    /// <summary>The exit code of a command line that cannot be run as given.</summary>
    public const int BadCommandLine = 2;

    /// <summary>Applies the rules to <paramref name="command"/>, its options and its subcommands, once, before the parse.</summary>
    public static void Apply(Command command)
    {
        Guard(command.Validators);
        foreach (var option in command.Options)
        {
            ReadNumbers(option);
            Guard(option.Validators);
        }
        foreach (var subcommand in command.Subcommands)
            Apply(subcommand);
    }

    /// <summary>Whether <paramref name="parse"/> is to be refused: it has errors, and no <c>--help</c> asks for the help text instead.</summary>
    public static bool IsBad(ParseResult parse) => parse.Action is ParseErrorAction;

    /// <summary>Prints what is wrong with the command line, each fault once, and returns <see cref="BadCommandLine"/>.</summary>
    public static int Report(ParseResult parse, TextWriter error)
    {
        var name = string.Join(' ', CommandPath(parse.CommandResult));
        foreach (var message in parse.Errors.Select(e => e.Message).Distinct())
            error.WriteLine($"{name}: {message}");
        error.WriteLine($"'{name} --help' describes the options.");
        return BadCommandLine;
    }

    /// <summary>Refuses a port outside <paramref name="least"/> to 65535; <paramref name="leastMeans"/> says what
    /// a value below 0 asks for.</summary>
    public static Option<int> AcceptPorts(this Option<int> option, int least = 0, string? leastMeans = null)
    {
        var range = leastMeans is null ? $"{least}" : $"{least} ({leastMeans})";
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is var port && (port < least || port > IPEndPoint.MaxPort))
                result.AddError($"{option.Name} must be between {range} and {IPEndPoint.MaxPort}.");
        });
        return option;
    }

    private static IEnumerable<string> CommandPath(CommandResult? command)
    {
        var names = new Stack<string>();
        for (SymbolResult? result = command; result is not null; result = result.Parent)
        {
            if (result is CommandResult { Command: var c })
                names.Push(c.Name);
        }
        return names;
    }

    // A check that reads a value which did not convert gets the conversion's error thrown at it: that becomes the
    // check's error (the same text, which the report prints once) instead of ending the process.
    private static void Guard<T>(List<Action<T>> checks) where T : SymbolResult
    {
        for (var i = 0; i < checks.Count; i++)
        {
            var check = checks[i];
            checks[i] = result =>
            {
                try
                {
                    check(result);
                }
                catch (InvalidOperationException ex)
                {
                    result.AddError(ex.Message);
                }
            };
        }
    }

    // The parser's own message names the CLR type; these name the option and say what it takes.
    private static void ReadNumbers(Option option)
    {
        const string Whole = "a whole number", Real = "a number";
        switch (option)
        {
            case Option<int> { CustomParser: null } o: o.CustomParser = a => Number<int>(a, o.Name, Whole); break;
            case Option<int?> { CustomParser: null } o: o.CustomParser = a => Number<int>(a, o.Name, Whole); break;
            case Option<double> { CustomParser: null } o: o.CustomParser = a => Number<double>(a, o.Name, Real); break;
            case Option<double?> { CustomParser: null } o: o.CustomParser = a => Number<double>(a, o.Name, Real); break;
        }
    }

    private static T Number<T>(ArgumentResult argument, string name, string what) where T : INumberBase<T>
    {
        var text = string.Join(' ', argument.Tokens.Select(t => t.Value));
        if (T.TryParse(text, CultureInfo.InvariantCulture, out var value) && T.IsFinite(value))
            return value;
        argument.AddError($"{name}: \"{text}\" is not {what}.");
        return T.Zero;
    }
}
