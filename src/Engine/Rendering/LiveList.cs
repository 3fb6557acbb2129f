namespace Engine;

/// <summary>
/// The live (enabled, active) components of one type, kept up to date by their enable and disable
/// hooks, so that the renderer walks them every frame without searching the scene or allocating.
/// The order is not creation order (removal swaps the last one in); sort where order matters.
/// </summary>
internal static class LiveList<T>
    where T : Component
{
    private static readonly List<T> Items = [];
    private static readonly Dictionary<T, int> Slots = new(ReferenceEqualityComparer.Instance);

    static LiveList()
    {
        // Components of a previous runtime must not be drawn by the next one.
        ApplicationStatics.Register(Clear);
    }

    public static List<T> All => Items;

    /// <summary>Grows on every change, so that cached sorted copies know when to re-sort.</summary>
    public static int Version { get; private set; }

    public static void Add(T item)
    {
        if (Slots.ContainsKey(item))
        {
            return;
        }
        Slots[item] = Items.Count;
        Items.Add(item);
        Version++;
    }

    public static void Remove(T item)
    {
        if (!Slots.Remove(item, out int slot))
        {
            return;
        }
        int last = Items.Count - 1;
        if (slot != last)
        {
            var moved = Items[last];
            Items[slot] = moved;
            Slots[moved] = slot;
        }
        Items.RemoveAt(last);
        Version++;
    }

    private static void Clear()
    {
        Items.Clear();
        Slots.Clear();
        Version++;
    }
}
