namespace BellowDash.Backend.Rules;

/// <summary>One token; a regular expression literal keeps its flags in <see cref="Flags"/>.</summary>
internal readonly record struct Token(TokenKind Kind, string Text, double Number = 0, string Flags = "");
