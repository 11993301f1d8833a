namespace BellowDash.Backend.Rules;

/// <summary>A parsed rule expression; evaluation errors make the whole rule false, never an exception to the caller.</summary>
internal abstract class RuleExpression
{
    public abstract object? Evaluate(RuleContext context);

    public bool IsTrue(RuleContext context)
    {
        try
        {
            return Evaluate(context) is true;
        }
        catch (RuleEvaluationException)
        {
            return false;
        }
    }

    public static RuleExpression Constant(bool value) => new Literal(value);

    internal sealed class Literal(object? value) : RuleExpression
    {
        public override object? Evaluate(RuleContext context) => value;
    }

    internal sealed class Variable(string name) : RuleExpression
    {
        public override object? Evaluate(RuleContext context) => context.Lookup(name);
    }

    internal sealed class ArrayLiteral(IReadOnlyList<RuleExpression> items) : RuleExpression
    {
        public override object? Evaluate(RuleContext context) => items.Select(i => i.Evaluate(context)).ToList();
    }

    internal sealed class Member(RuleExpression target, string name) : RuleExpression
    {
        public RuleExpression Target => target;

        public string Name => name;

        public override object? Evaluate(RuleContext context) => RuleValues.Member(target.Evaluate(context), name);
    }

    internal sealed class Call(Member method, IReadOnlyList<RuleExpression> arguments) : RuleExpression
    {
        public override object? Evaluate(RuleContext context)
        {
            var target = method.Target.Evaluate(context);
            if (arguments.Count == 0)
                return RuleValues.Call(target, method.Name, []);
            var values = new object?[arguments.Count];
            for (var i = 0; i < values.Length; i++)
                values[i] = arguments[i].Evaluate(context);
            return RuleValues.Call(target, method.Name, values);
        }
    }

    internal sealed class Unary(string op, RuleExpression operand) : RuleExpression
    {
        public override object? Evaluate(RuleContext context)
        {
            var value = operand.Evaluate(context);
            return op switch
            {
                "!" => value is bool b ? RuleValues.Box(!b) : throw new RuleEvaluationException("! needs a boolean"),
                "-" => value is double d ? -d : throw new RuleEvaluationException("- needs a number"),
                _ => throw new RuleEvaluationException(op),
            };
        }
    }

    internal sealed class Binary(string op, RuleExpression left, RuleExpression right) : RuleExpression
    {
        public override object? Evaluate(RuleContext context)
        {
            switch (op)
            {
                case "&&":
                    return RuleValues.Box(left.Evaluate(context) is true && right.Evaluate(context) is true);
                case "||":
                    // An error on one side does not spoil a true other side.
                    return RuleValues.Box(SafeTrue(left, context) || SafeTrue(right, context));
            }
            var a = left.Evaluate(context);
            var b = right.Evaluate(context);
            return op switch
            {
                "==" or "===" => RuleValues.Box(RuleValues.AreEqual(a, b)),
                "!=" or "!==" => RuleValues.Box(!RuleValues.AreEqual(a, b)),
                "<" => RuleValues.Box(RuleValues.Compare(a, b) < 0),
                "<=" => RuleValues.Box(RuleValues.Compare(a, b) <= 0),
                ">" => RuleValues.Box(RuleValues.Compare(a, b) > 0),
                ">=" => RuleValues.Box(RuleValues.Compare(a, b) >= 0),
                "+" => a is string || b is string ? RuleValues.Text(a) + RuleValues.Text(b) : RuleValues.Number(a) + RuleValues.Number(b),
                "-" => RuleValues.Number(a) - RuleValues.Number(b),
                "*" => RuleValues.Number(a) * RuleValues.Number(b),
                "/" => RuleValues.Number(a) / RuleValues.Number(b),
                "%" => RuleValues.Number(a) % RuleValues.Number(b),
                _ => throw new RuleEvaluationException(op),
            };
        }

        private static bool SafeTrue(RuleExpression expression, RuleContext context)
        {
            try
            {
                return expression.Evaluate(context) is true;
            }
            catch (RuleEvaluationException)
            {
                return false;
            }
        }
    }

    internal sealed class Conditional(RuleExpression test, RuleExpression whenTrue, RuleExpression whenFalse) : RuleExpression
    {
        public override object? Evaluate(RuleContext context) =>
            test.Evaluate(context) is true ? whenTrue.Evaluate(context) : whenFalse.Evaluate(context);
    }
}
