namespace Engine.Core;

/// <summary>Sorting in place that keeps equal items in the order they were added, and allocates nothing.</summary>
internal static class StableSort
{
    /// <summary>
    /// Insertion sort, quick for the short, mostly sorted lists it serves (cameras, a camera's passes): each item moves
    /// back past every item that <paramref name="follows"/> says must come after it.
    /// </summary>
    public static void Sort<T>(List<T> items, Func<T, T, bool> follows)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && follows(items[j], item))
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }
}
