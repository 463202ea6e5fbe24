namespace Engine;

internal static class Lists
{
    /// <summary>
    /// Removes the first occurrence of this very object, as <c>List.Remove</c> does for a type that keeps reference
    /// equality, without calling Equals on every element before it (long lists of bodies and children).
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        int i = list.IndexOfSame(item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }

    /// <summary>Where this very object first stands in the list, or −1: <c>IndexOf</c> without Equals.</summary>
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>
    /// Sorts the list by <paramref name="order"/> only when one look finds it out of order: lists kept in order from
    /// frame to frame, asked every step, mostly are. For keys that never tie, the result is the sort's.
    /// </summary>
    public static void SortIfOutOfOrder<T>(this List<T> list, Comparison<T> order)
    {
        for (int i = 1; i < list.Count; i++)
            if (order(list[i - 1], list[i]) > 0)
            {
                list.Sort(order);
                return;
            }
    }
}
