using BellowDash.Backend.Database;
using BellowDash.Backend.Rules;

namespace BellowDash.Backend.Tests.Database;

/// <summary>A stored string leaf is its JSON text; rules see the string it spells, escapes decoded.</summary>
public sealed class RuleStringValueTests
{
    public static TheoryData<string, string> Leaves => new()
    {
        { "\"plain\"", "plain" },
        { "\"\"", "" },
        { "\"é as it is\"", "é as it is" },
        { "\"a \\\"quote\\\" inside\"", "a \"quote\" inside" },
        { "\"back\\\\slash\"", "back\\slash" },
        { "\"\\u00e9t\\u00e9\"", "été" },
        { "\"tab\\tand\\nline\"", "tab\tand\nline" },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void A_string_leaf_reads_as_the_string_it_spells(string leaf, string expected)
    {
        var tree = Node.FromChildren(Node.NoChildren.Add("s", Node.FromLeaf(leaf)));
        var path = DbPath.TryParse("s", out _)!;
        Assert.Equal(expected, new RuleSnapshot(tree, path).Val());
    }
}
