/*
 * Turns the nodes of an XmlReader into tokens, handed out one at a time through a single reused
 * node. NextToken empties the pending queue first and reads more XML only when nothing is left,
 * because one XML node can give several tokens or none. Translate handles each XML node and passes
 * start tags to Element; both consult the open stack to decide what may appear at that point. Each
 * element that is not self-closing pushes one context and its end tag pops it, and this pairing
 * has to hold for the two to stay in step.
 */
using System.Xml;

namespace Velmo.Data;

/// <summary>
/// Tokens from XML: an element "Object" is an object, "Array" an array and "Value" a value; any
/// other element, and any attribute of an object outside the "xmlns" and "xsi" prefixes, is a member
/// named by its XML-decoded name. A member's value is its text or a nested Object, Array or Value;
/// an empty element with xsi:nil="true" is null.
/// </summary>
public sealed class XmlFormattingReader : Reader
{
    private const string InstanceNamespace = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>
    /// Can be shared by all readers because a ScalarValue never changes.
    /// </summary>
    private static readonly ScalarValue EmptyText = new(string.Empty);

    private readonly XmlReader xml;
    private readonly IXmlLineInfo? lineInfo;
    private readonly ReaderNode node = new();
    /// <summary>
    /// Tokens already produced but not yet handed out, in document order.
    /// </summary>
    private readonly Queue<(ReaderToken Token, ValueBox? Value)> pending = new();
    private readonly Stack<Context> open = new();
    private bool started;
    private string? whitespace;

    public XmlFormattingReader(TextReader input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // Whitespace must be reported, or a member holding only spaces would lose them. Comments
        // and processing instructions are dropped here because Translate would reject them as
        // unknown nodes. A DOCTYPE makes the XmlReader throw, which surfaces as a broken structure
        // error.
        xml = XmlReader.Create(input, new XmlReaderSettings
        {
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = false,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        });
        lineInfo = xml as IXmlLineInfo;
    }

    private enum Context
    {
        Object,
        Array,

        /// <summary>Inside a member or Value element whose value has not come yet.</summary>
        Member,

        /// <summary>Inside a Value element: text only.</summary>
        Value,

        /// <summary>Inside a member or Value element that has its value.</summary>
        Filled,
    }

    public override ReaderNode Node
    {
        get
        {
            // Only the first access may read; later ones must return the same token until
            // NextToken is called.
            if (!started)
            {
                NextToken();
            }

            return node;
        }
    }

    public override int LineNumber => lineInfo?.LineNumber ?? 0;

    public override int ColumnNumber => lineInfo?.LinePosition ?? 0;

    public override bool NextToken()
    {
        // Set before reading, so that Node does not advance again after a direct call to
        // NextToken.
        started = true;
        try
        {
            // A loop is needed because whitespace, the XML declaration and the end tag of a filled
            // member queue nothing.
            while (pending.Count == 0)
            {
                if (!xml.Read())
                {
                    node.Set(ReaderToken.EndOfStream);
                    return false;
                }

                Translate();
            }
        }
        catch (XmlException e)
        {
            throw ReaderErrors.BrokenStructure(this, e);
        }

        var (token, value) = pending.Dequeue();
        node.Set(token, value);
        return true;
    }

    private void Translate()
    {
        switch (xml.NodeType)
        {
            case XmlNodeType.Element:
                Element();
                break;
            case XmlNodeType.Text or XmlNodeType.CDATA:
                // Text is allowed only where a value is still awaited. Text directly in an Object
                // or Array, or after a member already has its value, is an error.
                if (open.TryPeek(out var context) && context is Context.Member or Context.Value)
                {
                    Fill();
                    pending.Enqueue((ReaderToken.Value, new ScalarValue(xml.Value)));
                    break;
                }

                throw ReaderErrors.UnknownNotation(this, xml.Value);
            case XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                // Layout between elements, unless it turns out to be all a member holds.
                whitespace = xml.Value;
                break;
            case XmlNodeType.EndElement:
                // A Filled context matches no case, since its value was queued earlier. For
                // <Object><a>5</a></Object> the stack goes Object, then Object and Member, then
                // Object and Filled, and </a> only pops. The tokens are BeginObject, Member, Value
                // and EndOfObject.
                switch (open.Pop())
                {
                    case Context.Object:
                        pending.Enqueue((ReaderToken.EndOfObject, null));
                        break;
                    case Context.Array:
                        pending.Enqueue((ReaderToken.EndOfArray, null));
                        break;
                    // No text came before the end tag, so the value is whatever whitespace was
                    // seen: two spaces for a member holding two spaces, a zero-length text for
                    // <a></a>. It is not null.
                    case Context.Member or Context.Value:
                        pending.Enqueue((ReaderToken.Value, new ScalarValue(whitespace ?? string.Empty)));
                        break;
                }

                whitespace = null;
                break;
            case XmlNodeType.XmlDeclaration or XmlNodeType.DocumentType:
                break;
            default:
                throw ReaderErrors.UnknownNotation(this, xml.NodeType.ToString());
        }
    }

    private void Element()
    {
        // Drops the indentation before this tag; otherwise an <a></a> on a new line would take
        // that line break as its value.
        whitespace = null;
        // On an empty stack TryPeek returns false and leaves context at Object, the enum's zero
        // value, so the return value has to be tested too.
        var inObject = open.TryPeek(out var context) && context == Context.Object;
        var name = xml.LocalName;
        var structural = name is "Object" or "Array" or "Value";
        // An Object takes only member elements; the root, an Array and a member take only Object,
        // Array or Value. Equal flags mean the wrong kind: a nested Array directly in an Object
        // gives true and true, a member in an Array false and false.
        if (inObject == structural || context is Context.Filled or Context.Value)
        {
            throw ReaderErrors.UnknownNotation(this, xml.Name);
        }

        if (context == Context.Member && open.Count > 0)
        {
            // Marks the member as filled before its nested value is opened, so a second child
            // finds Filled and is rejected.
            Fill();
        }

        // A self-closing element gets no end tag from XmlReader, so the code below must queue its
        // closing token or value at once and push nothing. <a></a> does not count as empty here.
        var empty = xml.IsEmptyElement;
        var isNull = empty && xml.GetAttribute("nil", InstanceNamespace) == "true";
        switch (name)
        {
            case "Object":
                pending.Enqueue((ReaderToken.BeginObject, null));
                // Attributes are queued ahead of any child elements and of the end token: <Object
                // id="5"/> gives BeginObject, Member id, Value 5, EndOfObject.
                Attributes();
                Open(Context.Object, empty, ReaderToken.EndOfObject);
                return;
            case "Array":
                pending.Enqueue((ReaderToken.BeginArray, null));
                Open(Context.Array, empty, ReaderToken.EndOfArray);
                return;
            case "Value":
                if (empty)
                {
                    pending.Enqueue(isNull ? (ReaderToken.Null, null) : (ReaderToken.Value, EmptyText));
                    return;
                }

                open.Push(Context.Value);
                return;
        }

        // XML names cannot hold every character, so encoded ones are restored: a_x0020_b becomes
        // "a b".
        pending.Enqueue((ReaderToken.Member, new ScalarValue(XmlConvert.DecodeName(name))));
        if (empty)
        {
            pending.Enqueue(isNull ? (ReaderToken.Null, null) : (ReaderToken.Value, EmptyText));
            return;
        }

        open.Push(Context.Member);
    }

    private void Open(Context context, bool empty, ReaderToken end)
    {
        if (empty)
        {
            pending.Enqueue((end, null));
        }
        else
        {
            open.Push(context);
        }
    }

    private void Attributes()
    {
        if (!xml.MoveToFirstAttribute())
        {
            return;
        }

        do
        {
            // Namespace declarations and xsi attributes describe the XML itself and must not turn
            // up as members. The second test catches the default declaration, which has no prefix.
            if (xml.Prefix is "xmlns" or "xsi" || xml.Name == "xmlns")
            {
                continue;
            }

            pending.Enqueue((ReaderToken.Member, new ScalarValue(XmlConvert.DecodeName(xml.LocalName))));
            pending.Enqueue((ReaderToken.Value, new ScalarValue(xml.Value)));
        }
        while (xml.MoveToNextAttribute());

        // Puts the cursor back on the element that owns the attributes.
        xml.MoveToElement();
    }

    // A member holds one value; the end of its element then closes nothing.
    private void Fill()
    {
        // Replaces the top context instead of adding one, so the element's single end tag still
        // matches a single entry.
        open.Pop();
        open.Push(Context.Filled);
    }
}
