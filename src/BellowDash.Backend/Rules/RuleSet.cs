using System.Text.Json;
using BellowDash.Backend.Database;

namespace BellowDash.Backend.Rules;

/// <summary>
/// Security rules of one database instance. Reads and writes are denied unless a ".read"/".write" on the path or
/// above it is true (grants cascade down); every ".validate" on the nodes a write touches must pass for non-null data.
/// </summary>
internal sealed class RuleSet
{
    private readonly RuleNode root;

    private RuleSet(RuleNode root) => this.root = root;

    public static RuleSet Parse(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!document.RootElement.TryGetProperty("rules", out var rules) || rules.ValueKind != JsonValueKind.Object)
            throw new FormatException("A rules document needs a \"rules\" object.");
        return new RuleSet(RuleNode.Parse(rules));
    }

    public bool CanRead(IReadOnlyDictionary<string, object?>? auth, Node? tree, DbPath path, long nowMs) =>
        AnyGrant(auth, tree, tree, path, nowMs, n => n.Read);

    /// <summary>
    /// True when the rules at <paramref name="location"/> declare ".indexOn" for <paramref name="index"/> (a child path,
    /// or ".value"): queries ordered by anything but the key or priority need one, as on the hosted service.
    /// </summary>
    public bool IsIndexed(DbPath location, string index)
    {
        var node = root;
        foreach (var key in location.Keys)
        {
            if (node.Match(key, new Dictionary<string, string>()) is not { } next)
                return false;
            node = next;
        }
        return node.IndexOn.Contains(index);
    }

    public bool CanWrite(IReadOnlyDictionary<string, object?>? auth, Node? current, Node? next, DbPath path, long nowMs) =>
        AnyGrant(auth, current, next, path, nowMs, n => n.Write) && Validates(auth, current, next, path, nowMs);

    private bool AnyGrant(IReadOnlyDictionary<string, object?>? auth, Node? current, Node? next, DbPath path, long nowMs,
        Func<RuleNode, RuleExpression?> pick)
    {
        var captures = new Dictionary<string, string>();
        var node = root;
        for (var depth = 0; ; depth++)
        {
            // The location is only built where a rule stands: on every write this walk runs once per level.
            if (pick(node) is { } rule && rule.IsTrue(new RuleContext(auth, current, next, Prefix(path, depth), captures, nowMs)))
                return true;
            if (depth == path.Count)
                return false;
            var next_ = node.Match(path.Keys[depth], captures);
            if (next_ is null)
                return false;
            node = next_;
        }
    }

    private bool Validates(IReadOnlyDictionary<string, object?>? auth, Node? current, Node? next, DbPath path, long nowMs)
    {
        var captures = new Dictionary<string, string>();
        var node = root;
        for (var depth = 0; depth < path.Count; depth++)
        {
            if (node.Validate is not null && !ValidateHere(node, auth, current, next, Prefix(path, depth), captures, nowMs))
                return false;
            node = node.Match(path.Keys[depth], captures)!;
            if (node is null)
                return true;
        }
        return ValidateBelow(node, auth, current, next, path, captures, nowMs);
    }

    private static DbPath Prefix(DbPath path, int depth)
    {
        if (depth == path.Count)
            return path;
        var keys = new string[depth];
        for (var i = 0; i < depth; i++)
            keys[i] = path.Keys[i];
        return new DbPath(keys);
    }

    private static bool ValidateBelow(RuleNode node, IReadOnlyDictionary<string, object?>? auth, Node? current, Node? next,
        DbPath location, Dictionary<string, string> captures, long nowMs)
    {
        if (!ValidateHere(node, auth, current, next, location, captures, nowMs))
            return false;
        var value = Node.Get(next, location.Keys);
        if (value?.Children is null)
            return true;
        foreach (var key in value.Children.Keys)
        {
            var scoped = new Dictionary<string, string>(captures);
            var child = node.Match(key, scoped);
            if (child is not null && !ValidateBelow(child, auth, current, next, location.Child([key]), scoped, nowMs))
                return false;
        }
        return true;
    }

    private static bool ValidateHere(RuleNode node, IReadOnlyDictionary<string, object?>? auth, Node? current, Node? next,
        DbPath location, Dictionary<string, string> captures, long nowMs) =>
        node.Validate is null || Node.Get(next, location.Keys) is null ||
        node.Validate.IsTrue(new RuleContext(auth, current, next, location, captures, nowMs));

    private sealed class RuleNode
    {
        public RuleExpression? Read { get; private init; }
        public RuleExpression? Write { get; private init; }
        public RuleExpression? Validate { get; private init; }
        public IReadOnlySet<string> IndexOn { get; private init; } = new HashSet<string>();
        private Dictionary<string, RuleNode> Literal { get; } = new(StringComparer.Ordinal);
        private (string Name, RuleNode Node)? Wildcard { get; set; }

        /// <summary>The rule node for <paramref name="key"/>, capturing it when a $wildcard matches.</summary>
        public RuleNode? Match(string key, Dictionary<string, string> captures)
        {
            if (Literal.TryGetValue(key, out var literal))
                return literal;
            if (Wildcard is { } wildcard)
            {
                captures[wildcard.Name] = key;
                return wildcard.Node;
            }
            return null;
        }

        public static RuleNode Parse(JsonElement element)
        {
            var node = new RuleNode
            {
                Read = Expression(element, ".read"),
                Write = Expression(element, ".write"),
                Validate = Expression(element, ".validate"),
                IndexOn = Indexes(element),
            };
            foreach (var property in element.EnumerateObject())
            {
                if (property.Name.StartsWith('.'))
                    continue;
                if (property.Value.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"Rules for \"{property.Name}\" must be an object.");
                var child = Parse(property.Value);
                if (property.Name.StartsWith('$'))
                    node.Wildcard = (property.Name, child);
                else
                    node.Literal[property.Name] = child;
            }
            return node;
        }

        /// <summary>".indexOn": one child path or a list of them, kept without surrounding slashes.</summary>
        private static HashSet<string> Indexes(JsonElement element)
        {
            if (!element.TryGetProperty(".indexOn", out var value))
                return [];
            var entries = value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToList() : [value];
            return entries.Select(e => e.ValueKind == JsonValueKind.String && e.GetString()!.Trim('/') is { Length: > 0 } path
                    ? path
                    : throw new FormatException(".indexOn must be a child path or a list of child paths."))
                .ToHashSet(StringComparer.Ordinal);
        }

        private static RuleExpression? Expression(JsonElement element, string name)
        {
            if (!element.TryGetProperty(name, out var value))
                return null;
            return value.ValueKind switch
            {
                JsonValueKind.True => RuleExpression.Constant(true),
                JsonValueKind.False => RuleExpression.Constant(false),
                JsonValueKind.String => RuleParser.Parse(value.GetString()!),
                _ => throw new FormatException($"{name} must be a boolean or an expression."),
            };
        }
    }
}
