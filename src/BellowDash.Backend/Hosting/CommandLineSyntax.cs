using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// The one style of the game's and the backend's command lines: "--name value" or "--name=value", an option given
/// twice takes the last value, a repeatable one collects them all; an unknown option, a missing or unusable value is
/// refused with one line that names the option and never repeats what was given for it unless that is needed to
/// see the mistake (so a mistyped secret is not echoed); help is generated from the definitions.
/// </summary>
public static class CommandLineSyntax
{
    /// <summary>How a value is read: false when the text is not one.</summary>
    public delegate bool Reader<T>(string text, out T value);

    // A word starting with '@' is a value like any other here, not a file of further arguments to read.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    public static ParseResult Parse(Command command, IReadOnlyList<string> args) => command.Parse(args, Configuration);

    /// <summary>A command that is the whole executable, named as its help shows it, with -h/--help.</summary>
    public static Command Executable(string name, string description) => new(name, description) { new HelpOption() };

    /// <summary>A text value such as a path or a key; an empty one is refused.</summary>
    public static Option<string> Text(string name, string valueName, string description) =>
        Value<string>(name, valueName, description, "a value", NonEmpty);

    /// <summary>A value checked by <paramref name="read"/>; a text it refuses is named as needing <paramref name="expected"/>.</summary>
    public static Option<T> Value<T>(string name, string valueName, string description, string expected, Reader<T> read) => new(name)
    {
        Description = description,
        HelpName = valueName,
        // Repeats are collected one per "--name", and the last one is used.
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = result => ReadOne(result, result.Tokens[^1].Value, expected, read),
    };

    /// <summary>An option that may be given several times; every value is kept, in order.</summary>
    public static Option<T[]> Repeatable<T>(string name, string valueName, string description, string expected, Reader<T> read) => new(name)
    {
        Description = description,
        HelpName = valueName,
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = result => result.Tokens.Select(token => ReadOne(result, token.Value, expected, read)!).ToArray(),
    };

    /// <summary>A text option that may be given several times; every value is kept, in order.</summary>
    public static Option<string[]> RepeatableText(string name, string valueName, string description) =>
        Repeatable<string>(name, valueName, description, "a value", NonEmpty);

    /// <summary>A whole number above zero; null when not given.</summary>
    public static Option<int?> Count(string name, string valueName, string description) =>
        Value<int?>(name, valueName, description, "a whole number above zero", (string text, out int? value) =>
        {
            value = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
            return value is not null;
        });

    /// <summary>An absolute http or https address.</summary>
    public static Option<Uri> HttpAddress(string name, string description) =>
        Value<Uri>(name, "URL", description, "an http or https address", (string text, out Uri value) =>
        {
            value = Uri.TryCreate(text, UriKind.Absolute, out var address) && address.Scheme is "http" or "https" ? address : null!;
            return value is not null;
        });

    /// <summary>"on" or "off"; null when not given. (Not a bool option: those would leave a word other than true or false unread.)</summary>
    public static Option<string> OnOff(string name, string description) =>
        Value<string>(name, "on|off", description, "on or off", (string text, out string value) => (value = text) is "on" or "off");

    /// <summary>A command's word, such as a file name; one that starts with "--" is an option this command does not know, not a word.</summary>
    public static Argument<string> Word(string name, string description, bool optional = false) => new(name)
    {
        Description = description,
        Arity = optional ? ArgumentArity.ZeroOrOne : ArgumentArity.ExactlyOne,
        CustomParser = result =>
        {
            var word = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (word is not null && word.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError(UnknownOption(word));
            }

            return word;
        },
    };

    /// <summary>An option without a value.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>The first mistake of a command line, as the one line to show; null when it can be followed.</summary>
    public static string? FirstMistake(ParseResult result)
    {
        // A value an option or a command refused says more than the words that its mistake left over.
        var error = result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult);
        if (error is null && result.UnmatchedTokens.Count > 0)
        {
            return Unmatched(result, result.UnmatchedTokens[0]);
        }

        error ??= result.Errors.Count > 0 ? result.Errors[0] : null;
        return error switch
        {
            null => null,
            { SymbolResult: OptionResult { Tokens.Count: 0 } missing } => NeedsValue(missing.Option),
            _ => error.Message,
        };
    }

    /// <summary>The help a parse that asked for it arrived at: the executable's, or one command's ("admin export --help").</summary>
    public static string Help(ParseResult asked)
    {
        var text = new StringWriter();
        asked.Invoke(new InvocationConfiguration { Output = text });
        return text.ToString();
    }

    private static T? ReadOne<T>(ArgumentResult result, string text, string expected, Reader<T> read)
    {
        var option = ((OptionResult)result.Parent!).Option;
        // "--data --store sqlite": the value was left out, and the next option is not a data folder.
        var left = text.Length == 0 || IsOptionName(result, text);
        if (!left && read(text, out var value))
        {
            return value;
        }

        result.AddError(left ? NeedsValue(option) : $"{option.Name} needs {expected}, not '{text}'.");
        return default;
    }

    private static bool NonEmpty(string text, out string value) => (value = text).Length > 0;

    private static string Unmatched(ParseResult result, string word)
    {
        var at = result.Tokens.ToList().FindIndex(t => t.Value == word && t.Type == TokenType.Argument);
        if (at > 0 && result.Tokens[at - 1] is { Type: TokenType.Option } previous
            && OptionsIn(result.CommandResult).FirstOrDefault(o => o.Name == previous.Value) is { Arity.MaximumNumberOfValues: 0 } flag)
        {
            return $"{flag.Name} takes no value.";
        }

        return word.StartsWith('-') && word.Length > 1 ? UnknownOption(word) : $"Unknown command or argument '{word}'.";
    }

    // An option's name alone: what follows "=" may be a secret typed into the wrong option.
    private static string UnknownOption(string word) => $"Unknown option {word.Split('=', ':')[0]}.";

    private static string NeedsValue(Option option) => $"{option.Name} needs a value: {option.Name} {option.HelpName}.";

    private static bool IsOptionName(SymbolResult result, string text) =>
        OptionsIn(result.Parent).Any(o => o.Name == text || o.Aliases.Contains(text));

    /// <summary>The options of the command parsed and of every command above it: all that may apply at that point.</summary>
    private static IEnumerable<Option> OptionsIn(SymbolResult? result)
    {
        for (; result is not null; result = result.Parent)
        {
            if (result is CommandResult { Command: var command })
            {
                foreach (var option in command.Options)
                {
                    yield return option;
                }
            }
        }
    }
}
