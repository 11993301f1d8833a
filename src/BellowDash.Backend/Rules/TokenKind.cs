namespace BellowDash.Backend.Rules;

internal enum TokenKind { Number, String, Identifier, Symbol, Regex, End }
