namespace BellowDash.Backend.Database;

/// <summary>How many more leaves one write may hold; taking one past the end refuses the write with 413.</summary>
internal sealed class LeafBudget(int leaves)
{
    private int left = leaves;

    public void Take()
    {
        if (--left < 0)
            throw new DbException(413, "Data to write holds too many values; write it in smaller parts.");
    }
}
