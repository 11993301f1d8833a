namespace Velmo;

/// <summary>One cloud database instance of the connect configuration: its key and its address (empty: the default database).</summary>
public class DBPair
{
    public string key { get; set; } = string.Empty;

    public string url { get; set; } = string.Empty;
}
