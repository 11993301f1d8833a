using System.Text;
using System.Text.RegularExpressions;

namespace BellowDash.Backend.Rules;

/// <summary>
/// A regular expression literal of the rule language (/pattern/ or /pattern/i) for <c>string.matches()</c>. The
/// language's "$" ends the text, as in the hosted service, so it is read as \z: .NET's "$" also matches before a
/// final line break, which would let "name\n" pass a rule meant for "name".
/// </summary>
internal sealed class RuleRegex
{
    /// <summary>Only for patterns the linear engine cannot run; generous, since a busy machine stretches wall time.</summary>
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromSeconds(1);
    private readonly Regex regex;

    private RuleRegex(Regex regex) => this.regex = regex;

    public static RuleRegex Parse(string pattern, string flags)
    {
        var options = RegexOptions.CultureInvariant;
        foreach (var flag in flags)
        {
            options |= flag switch
            {
                'i' => RegexOptions.IgnoreCase,
                _ => throw new FormatException($"Unknown regular expression flag '{flag}'."),
            };
        }
        var translated = Translate(pattern);
        try
        {
            // The linear-time engine: what players write cannot make a rule's pattern backtrack without end.
            return new RuleRegex(new Regex(translated, options | RegexOptions.NonBacktracking));
        }
        catch (NotSupportedException)
        {
            return new RuleRegex(new Regex(translated, options, MatchTimeout));
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"Bad regular expression /{pattern}/: {e.Message}");
        }
    }

    public bool IsMatch(string text)
    {
        try
        {
            return regex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            throw new RuleEvaluationException("The regular expression took too long.");
        }
    }

    /// <summary>The pattern with every unescaped "$" outside a character class made \z, and \d, \w, \s kept to ASCII.</summary>
    private static string Translate(string pattern)
    {
        var result = new StringBuilder(pattern.Length + 8);
        var inClass = false;
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '\\' && i + 1 < pattern.Length)
            {
                var next = pattern[++i];
                result.Append(next switch
                {
                    'd' => inClass ? "0-9" : "[0-9]",
                    'w' => inClass ? "A-Za-z0-9_" : "[A-Za-z0-9_]",
                    's' => inClass ? " \\t\\n\\r\\f\\v" : "[ \\t\\n\\r\\f\\v]",
                    _ => "\\" + next,
                });
                continue;
            }
            if (c == '[')
                inClass = true;
            else if (c == ']')
                inClass = false;
            result.Append(!inClass && c == '$' ? "\\z" : c);
        }
        return result.ToString();
    }
}
