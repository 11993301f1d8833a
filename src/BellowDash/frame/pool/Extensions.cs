namespace Velmo;

public static class Extensions
{
    /// <summary>Removes and returns the last element of the list.</summary>
    public static T Pop<T>(this List<T> list)
    {
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }
}
