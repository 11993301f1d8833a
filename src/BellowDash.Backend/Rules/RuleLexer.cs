using System.Globalization;
using System.Text;

namespace BellowDash.Backend.Rules;

/// <summary>Splits a rule expression into tokens.</summary>
internal static class RuleLexer
{
    private static readonly string[] Symbols =
        ["===", "!==", "==", "!=", "<=", ">=", "&&", "||", "<", ">", "!", "(", ")", "[", "]", ".", ",", "+", "-", "*", "/", "%", "?", ":"];

    public static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (char.IsDigit(c))
            {
                var start = i;
                while (i < text.Length && (char.IsDigit(text[i]) || text[i] == '.'))
                    i++;
                var number = text[start..i];
                tokens.Add(new Token(TokenKind.Number, number, double.Parse(number, CultureInfo.InvariantCulture)));
                continue;
            }
            if (char.IsLetter(c) || c is '_' or '$')
            {
                var start = i;
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] is '_' or '$'))
                    i++;
                tokens.Add(new Token(TokenKind.Identifier, text[start..i]));
                continue;
            }
            if (c is '\'' or '"')
            {
                var sb = new StringBuilder();
                i++;
                while (i < text.Length && text[i] != c)
                {
                    if (text[i] == '\\' && i + 1 < text.Length)
                        i++;
                    sb.Append(text[i++]);
                }
                if (i >= text.Length)
                    throw new FormatException("Unterminated string in rule.");
                i++;
                tokens.Add(new Token(TokenKind.String, sb.ToString()));
                continue;
            }
            // "/" opens a regular expression where no value precedes it (an argument of matches()), else it divides.
            if (c == '/' && tokens.Count > 0 && tokens[^1] is { Kind: TokenKind.Symbol, Text: "(" or "," })
            {
                tokens.Add(ReadRegex(text, ref i));
                continue;
            }
            var symbol = Symbols.FirstOrDefault(s => string.CompareOrdinal(text, i, s, 0, s.Length) == 0)
                         ?? throw new FormatException($"Unexpected '{c}' in rule.");
            tokens.Add(new Token(TokenKind.Symbol, symbol));
            i += symbol.Length;
        }
        tokens.Add(new Token(TokenKind.End, ""));
        return tokens;
    }

    private static Token ReadRegex(string text, ref int i)
    {
        var start = ++i;
        var inClass = false;
        while (i < text.Length && (text[i] != '/' || inClass))
        {
            if (text[i] == '\\')
                i++;
            else if (text[i] == '[')
                inClass = true;
            else if (text[i] == ']')
                inClass = false;
            i++;
        }
        if (i >= text.Length)
            throw new FormatException("Unterminated regular expression in rule.");
        var pattern = text[start..i++];
        var flagsStart = i;
        while (i < text.Length && char.IsAsciiLetter(text[i]))
            i++;
        return new Token(TokenKind.Regex, pattern, Flags: text[flagsStart..i]);
    }
}
