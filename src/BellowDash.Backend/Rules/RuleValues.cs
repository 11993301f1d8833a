using System.Globalization;

namespace BellowDash.Backend.Rules;

/// <summary>Member access, calls, equality and ordering of rule values.</summary>
internal static class RuleValues
{
    private static readonly object True = true;
    private static readonly object False = false;

    /// <summary>A boolean as a rule value, without a new box for every comparison a write's rules make.</summary>
    public static object Box(bool value) => value ? True : False;

    public static object? Member(object? target, string name) => target switch
    {
        IReadOnlyDictionary<string, object?> map => map.TryGetValue(name, out var v) ? v : null,
        string s when name == "length" => (double)s.Length,
        null => throw new RuleEvaluationException($"No such member '{name}' on null."),
        _ => throw new RuleEvaluationException($"No such member '{name}'."),
    };

    public static object? Call(object? target, string name, IReadOnlyList<object?> args)
    {
        switch (target)
        {
            case RuleSnapshot snapshot:
                return name switch
                {
                    "val" => snapshot.Val(),
                    "exists" => snapshot.Value is not null,
                    "isNumber" => snapshot.Val() is double,
                    "isString" => snapshot.Val() is string,
                    "isBoolean" => snapshot.Val() is bool,
                    "child" => snapshot.Child(Text(Arg(args, 0))),
                    "parent" => snapshot.Parent() ?? throw new RuleEvaluationException("The root has no parent."),
                    "hasChild" => snapshot.Child(Text(Arg(args, 0))).Value is not null,
                    "hasChildren" => args.Count == 0
                        ? snapshot.Value?.Children is not null
                        : Arg(args, 0) is List<object?> keys && keys.All(k => snapshot.Child(Text(k)).Value is not null),
                    "numChildren" => (double)(snapshot.Value?.Children?.Count ?? 0),
                    "getPriority" => null,
                    _ => throw new RuleEvaluationException($"Unknown method '{name}'."),
                };
            case string s:
                return name switch
                {
                    "contains" => s.Contains(Text(Arg(args, 0)), StringComparison.Ordinal),
                    "beginsWith" => s.StartsWith(Text(Arg(args, 0)), StringComparison.Ordinal),
                    "endsWith" => s.EndsWith(Text(Arg(args, 0)), StringComparison.Ordinal),
                    "toLowerCase" => s.ToLowerInvariant(),
                    "toUpperCase" => s.ToUpperInvariant(),
                    "replace" => s.Replace(Text(Arg(args, 0)), Text(Arg(args, 1)), StringComparison.Ordinal),
                    "matches" => Arg(args, 0) is RuleRegex regex ? regex.IsMatch(s) : throw new RuleEvaluationException("matches() takes a /regular expression/."),
                    _ => throw new RuleEvaluationException($"Unknown method '{name}'."),
                };
            default:
                throw new RuleEvaluationException($"Cannot call '{name}'.");
        }
    }

    private static object? Arg(IReadOnlyList<object?> args, int index) =>
        index < args.Count ? args[index] : throw new RuleEvaluationException("Missing argument.");

    public static string Text(object? value) => value switch
    {
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        null => "null",
        _ => throw new RuleEvaluationException("Not a text value."),
    };

    public static double Number(object? value) =>
        value is double d ? d : throw new RuleEvaluationException("Not a number.");

    public static bool AreEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (double x, double y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (bool x, bool y) => x == y,
        _ => ReferenceEquals(a, b),
    };

    public static int Compare(object? a, object? b) => (a, b) switch
    {
        (double x, double y) => x.CompareTo(y),
        (string x, string y) => string.CompareOrdinal(x, y),
        _ => throw new RuleEvaluationException("Only numbers and strings can be ordered."),
    };
}
