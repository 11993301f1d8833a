namespace BellowDash.Backend.Rules;

/// <summary>Recursive-descent parser for the rule expression language (JavaScript-like operators and calls).</summary>
internal sealed class RuleParser
{
    private readonly List<Token> tokens;
    private int position;

    private RuleParser(string text) => tokens = RuleLexer.Tokenize(text);

    public static RuleExpression Parse(string text)
    {
        var parser = new RuleParser(text);
        var expression = parser.ParseConditional();
        if (parser.Peek.Kind != TokenKind.End)
            throw new FormatException($"Unexpected '{parser.Peek.Text}' in rule \"{text}\".");
        return expression;
    }

    private Token Peek => tokens[position];

    private bool Accept(string symbol)
    {
        if (Peek.Kind == TokenKind.Symbol && Peek.Text == symbol)
        {
            position++;
            return true;
        }
        return false;
    }

    private void Expect(string symbol)
    {
        if (!Accept(symbol))
            throw new FormatException($"Expected '{symbol}' but found '{Peek.Text}'.");
    }

    private RuleExpression ParseConditional()
    {
        var test = ParseBinary(0);
        if (!Accept("?"))
            return test;
        var whenTrue = ParseConditional();
        Expect(":");
        return new RuleExpression.Conditional(test, whenTrue, ParseConditional());
    }

    private static readonly string[][] Levels =
    [
        ["||"], ["&&"], ["==", "===", "!=", "!=="], ["<", "<=", ">", ">="], ["+", "-"], ["*", "/", "%"],
    ];

    private RuleExpression ParseBinary(int level)
    {
        if (level == Levels.Length)
            return ParseUnary();
        var left = ParseBinary(level + 1);
        while (Peek.Kind == TokenKind.Symbol && Levels[level].Contains(Peek.Text))
        {
            var op = tokens[position++].Text;
            left = new RuleExpression.Binary(op, left, ParseBinary(level + 1));
        }
        return left;
    }

    private RuleExpression ParseUnary()
    {
        if (Accept("!"))
            return new RuleExpression.Unary("!", ParseUnary());
        if (Accept("-"))
            return new RuleExpression.Unary("-", ParseUnary());
        return ParsePostfix(ParsePrimary());
    }

    private RuleExpression ParsePostfix(RuleExpression target)
    {
        while (true)
        {
            if (Accept("."))
            {
                var name = tokens[position++];
                if (name.Kind != TokenKind.Identifier)
                    throw new FormatException("Expected a name after '.'.");
                var member = new RuleExpression.Member(target, name.Text);
                target = Accept("(") ? new RuleExpression.Call(member, ParseArguments(")")) : member;
            }
            else if (Accept("["))
            {
                // a[b] reads a member by a computed name.
                var index = ParseConditional();
                Expect("]");
                target = new IndexExpression(target, index);
            }
            else
            {
                return target;
            }
        }
    }

    private List<RuleExpression> ParseArguments(string close)
    {
        var arguments = new List<RuleExpression>();
        if (Accept(close))
            return arguments;
        do
            arguments.Add(ParseConditional());
        while (Accept(","));
        Expect(close);
        return arguments;
    }

    private RuleExpression ParsePrimary()
    {
        var token = tokens[position++];
        switch (token.Kind)
        {
            case TokenKind.Number:
                return new RuleExpression.Literal(token.Number);
            case TokenKind.String:
                return new RuleExpression.Literal(token.Text);
            case TokenKind.Regex:
                return new RuleExpression.Literal(RuleRegex.Parse(token.Text, token.Flags));
            case TokenKind.Identifier:
                return token.Text switch
                {
                    "true" => new RuleExpression.Literal(true),
                    "false" => new RuleExpression.Literal(false),
                    "null" => new RuleExpression.Literal(null),
                    _ => new RuleExpression.Variable(token.Text),
                };
            case TokenKind.Symbol when token.Text == "(":
                var inner = ParseConditional();
                Expect(")");
                return inner;
            case TokenKind.Symbol when token.Text == "[":
                return new RuleExpression.ArrayLiteral(ParseArguments("]"));
            default:
                throw new FormatException($"Unexpected '{token.Text}' in rule.");
        }
    }

    private sealed class IndexExpression(RuleExpression target, RuleExpression index) : RuleExpression
    {
        public override object? Evaluate(RuleContext context) =>
            RuleValues.Member(target.Evaluate(context), RuleValues.Text(index.Evaluate(context)));
    }
}
