namespace Engine;

internal static class ListRemoval
{
    /// <summary>
    /// Removes the first occurrence of this very object, as <c>List.Remove</c> does for a type that keeps reference
    /// equality, without calling Equals on every element before it (long lists of bodies and children).
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
