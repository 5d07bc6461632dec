using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quorvane.Shared;

/// <summary>
/// The one command-line grammar of the app, the content server and the bench (this file is
/// compiled into each of them): options are written <c>--name value</c> or <c>--name=value</c>,
/// <c>--help</c> prints the usage generated from the options, and a bad option is reported on
/// the standard error as "PROGRAM: what is wrong, naming the option", followed by a pointer to
/// <c>--help</c>, with exit code 2.
/// </summary>
internal static class CommandLineGrammar
{
    /// <summary>The exit code for options that cannot be used.</summary>
    public const int ExitUsage = 2;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Command, string> Launchers = [];

    /// <summary>
    /// A program's command, named as its usage shows it (the process name would be "dotnet" or a
    /// test host's), with the generated --help and --version. <paramref name="launcher"/> is the
    /// command that starts the program from a clone (<c>bash scripts/run.sh</c>), which the hints
    /// name, since the program's own name is no command there.
    /// </summary>
    public static Command Root(string name, string description, string? launcher = null)
    {
        var root = new Command(name, description);
        root.Options.Add(new System.CommandLine.Help.HelpOption());
        root.Options.Add(new VersionOption());
        if (launcher is not null)
        {
            Launchers.AddOrUpdate(root, launcher);
        }

        return root;
    }

    /// <summary>The command that starts the program, as a user types it (its launcher, else its name).</summary>
    public static string Launcher(Command root) => Launchers.TryGetValue(root, out var launcher) ? launcher : root.Name;

    /// <summary>The line that follows an error: where the options are explained, as a command that runs.</summary>
    public static string HelpHint(Command root) => $"Run '{Launcher(root)} --help' for the options.";

    /// <summary>
    /// Parses <paramref name="args"/> against <paramref name="root"/>. Returns null when the caller
    /// should go on with <paramref name="result"/>; otherwise the exit code: 0 after the help was
    /// written to <paramref name="output"/>, 2 after an error was written to <paramref name="errors"/>.
    /// </summary>
    public static int? Parse(Command root, IReadOnlyList<string> args, TextWriter output, TextWriter errors, out ParseResult result)
    {
        result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            errors.WriteLine($"{root.Name}: {FirstError(result)}");
            errors.WriteLine(HelpHint(root));
            return ExitUsage;
        }

        // The commands set no actions of their own: an action here is --help's or --version's.
        if (result.Action is not null)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
            return 0;
        }

        return null;
    }

    /// <summary>The first error of a parse, or null.</summary>
    public static string? FirstError(ParseResult result)
    {
        if (result.Errors.Count == 0)
        {
            return null;
        }

        // The library's own wording for the two common slips, in the style of the options' own messages.
        var first = result.Errors[0];
        if (first.SymbolResult is OptionResult { Tokens.Count: 0, Option: { } option } && option.Arity.MinimumNumberOfValues > 0)
        {
            return $"option {option.Name} needs a value";
        }

        if (result.UnmatchedTokens.Count > 0 && first.SymbolResult is null or CommandResult)
        {
            return $"unknown option '{result.UnmatchedTokens[0]}'";
        }

        return first.Message;
    }

    /// <summary>A whole-number option from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Int(string name, string helpName, string description, int min, int max, int defaultValue)
    {
        return new Option<int>(name)
        {
            HelpName = helpName,
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
                {
                    return v;
                }

                var range = max == int.MaxValue ? $"at least {min}" : $"from {min} to {max}";
                r.AddError($"option {name} must be a whole number {range}, not '{text}'");
                return defaultValue;
            },
        };
    }

    /// <summary>An option whose value is turned into <typeparamref name="T"/> by <paramref name="read"/> (null: not accepted, described by <paramref name="expected"/>).</summary>
    public static Option<T> Value<T>(string name, string helpName, string description, Func<string, T?> read, string expected)
    {
        return new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                var v = read(text);
                if (v is null)
                {
                    r.AddError($"option {name} must be {expected}, not '{text}'");
                    return default;
                }

                return v;
            },
        };
    }

    /// <summary>A text option (a path, a URL) that must not be empty nor be the next option.</summary>
    public static Option<string> Text(string name, string helpName, string description)
    {
        var o = new Option<string>(name) { HelpName = helpName, Description = description };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
            {
                r.AddError($"option {name} must not be empty");
            }
            else if (r.Tokens.Count > 0 && r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            {
                // The parser would take the next option for this one's value ("--log --headless").
                r.AddError($"option {name} needs a value (not the option '{r.Tokens[0].Value}')");
            }
        });
        return o;
    }
}
