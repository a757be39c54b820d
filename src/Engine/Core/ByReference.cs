namespace Morvane.Engine;

/// <summary>
/// Looks objects up in a list by reference. List's own IndexOf, Contains and Remove search with
/// the type's default equality comparer, which the runtime makes at its first use: for a list
/// first searched in play (the sounds playing, the objects under the pointer), in the middle of a frame.
/// </summary>
public static class ByReference
{
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool Contains<T>(List<T> list, T item) where T : class => IndexOf(list, item) >= 0;

    /// <summary>Takes the item out of the list; false when it was not in it.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
