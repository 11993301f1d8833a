using System.Globalization;
using System.Text;

namespace BellowDash.Backend.Rules;

internal enum TokenKind { Number, String, Identifier, Symbol, End }

internal readonly record struct Token(TokenKind Kind, string Text, double Number = 0);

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
            var symbol = Symbols.FirstOrDefault(s => string.CompareOrdinal(text, i, s, 0, s.Length) == 0)
                         ?? throw new FormatException($"Unexpected '{c}' in rule.");
            tokens.Add(new Token(TokenKind.Symbol, symbol));
            i += symbol.Length;
        }
        tokens.Add(new Token(TokenKind.End, ""));
        return tokens;
    }
}
