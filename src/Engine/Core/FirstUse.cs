namespace CouchClash.Engine;

/// <summary>Runtime costs paid once per type at the first use, paid up front instead of in the middle of play.</summary>
public static class FirstUse
{
    /// <summary>
    /// A list's first Remove of an item type makes the type's comparer (about 56 bytes). Asking for the comparer
    /// directly is not enough: the compiler answers that without running the code a list's Remove runs.
    /// </summary>
    public static void ListRemove<T>() where T : class
    {
        var list = new List<T?>(1) { null };
        list.Remove(null);
    }
}
