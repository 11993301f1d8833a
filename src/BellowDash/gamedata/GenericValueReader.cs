/*
 * Builds an object tree from a token stream with one loop and an explicit stack of unfinished
 * containers. ReadObject checks that the current token opens an object, and Read then pulls tokens
 * through Next until the stack is empty again. A finished value, scalar or container, is stored in
 * the container on top of the stack. The reader is left on the token that closes the root object,
 * not past it.
 */
namespace Velmo.Data;

/// <summary>
/// Reads a whole value into plain objects: objects become ordered string-keyed maps, arrays lists,
/// values their boxed form. Used for patch documents. Iterative, so deep nesting cannot overflow the stack.
/// </summary>
internal sealed class GenericValueReader(Reader reader)
{
    public OrderedDictionary<string, object?> ReadObject()
    {
        var first = reader.Node;
        if (first.Token != ReaderToken.BeginObject)
        {
            throw Unexpected(first, ReaderToken.BeginObject);
        }

        return (OrderedDictionary<string, object?>)Read(first)!;
    }

    private object? Read(ReaderNode node)
    {
        var open = new Stack<Container>();
        while (true)
        {
            object? value;
            var top = open.Count > 0 ? open.Peek() : null;
            // A map without a pending name expects a name or its end. For {"a":1}, "a" sets Name,
            // so the next token skips this branch and is read as a value.
            if (top is { Map: { } map, Name: null })
            {
                if (node.Token == ReaderToken.EndOfObject)
                {
                    open.Pop();
                    value = map;
                }
                else if (node.Token is ReaderToken.Member or ReaderToken.Value)
                {
                    // Names are accepted as Member or Value because the JSON reader reports them
                    // as plain values.
                    top.Name = node.AsString();
                    node = Next();
                    continue;
                }
                else
                {
                    throw Unexpected(node, ReaderToken.Member, ReaderToken.Value, ReaderToken.EndOfObject);
                }
            }
            else if (top is { List: { } list } && node.Token == ReaderToken.EndOfArray)
            {
                open.Pop();
                value = list;
            }
            else
            {
                switch (node.Token)
                {
                    case ReaderToken.Null:
                        value = null;
                        break;
                    case ReaderToken.Value:
                        value = node.Value;
                        break;
                    case ReaderToken.BeginObject:
                        // The new container joins its parent only when it closes; until then the
                        // parent's Name stays set.
                        open.Push(new Container { Map = new OrderedDictionary<string, object?>(StringComparer.Ordinal) });
                        node = Next();
                        continue;
                    case ReaderToken.BeginArray:
                        open.Push(new Container { List = [] });
                        node = Next();
                        continue;
                    default:
                        throw Unexpected(node, ReaderToken.BeginObject, ReaderToken.BeginArray, ReaderToken.Null, ReaderToken.Value);
                }
            }

            if (open.Count == 0)
            {
                return value;
            }

            var parent = open.Peek();
            if (parent.Map is { } parentMap)
            {
                // The indexer replaces, so for a repeated name the last value wins. Names
                // differing in case are separate keys.
                parentMap[parent.Name!] = value;
                parent.Name = null;
            }
            else
            {
                parent.List!.Add(value);
            }

            node = Next();
        }
    }

    private ReaderNode Next()
    {
        reader.NextToken();
        return reader.Node;
    }

    private ReaderException Unexpected(ReaderNode node, params ReaderToken[] expected) =>
        node.Token == ReaderToken.EndOfStream ? ReaderErrors.UnexpectedEnd(reader) : ReaderErrors.UnexpectedToken(reader, node, expected);

    /// <summary>
    /// Exactly one of Map and List is set; Name is used with Map only, between a name and its
    /// value.
    /// </summary>
    private sealed class Container
    {
        public OrderedDictionary<string, object?>? Map { get; init; }

        public List<object?>? List { get; init; }

        public string? Name { get; set; }
    }
}
