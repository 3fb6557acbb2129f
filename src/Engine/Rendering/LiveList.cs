namespace Engine;

/// <summary>
/// The live (enabled, active) components of one type, kept up to date by their enable and disable
/// hooks, so that the renderer walks them every frame without searching the scene or allocating.
/// Each runtime has its own: a component joins the list of the runtime its object lives in, and
/// <see cref="All"/> is the running runtime's. The order is not creation order (removal swaps the
/// last one in); sort where order matters.
/// </summary>
internal sealed class LiveList<T>
    where T : Component
{
    // Room from the start for two of the largest statues' chunks and the rest of a scene: a stage's
    // load, when the old statue and the new one are live together for a frame, grows nothing.
    private readonly List<T> items = new(INITIAL_CAPACITY);
    private readonly Dictionary<T, int> slots = new(INITIAL_CAPACITY, ReferenceEqualityComparer.Instance);

    private const int INITIAL_CAPACITY = 512;

    private LiveList()
    {
    }

    public static List<T> All => Of(Runtime.Current).items;

    public static void Add(T item) => Of(item.SceneObject.Scene.Runtime).Insert(item);

    public static void Remove(T item) => Of(item.SceneObject.Scene.Runtime).Delete(item);

    private static LiveList<T> Of(Runtime runtime) => runtime.GetService(static _ => new LiveList<T>());

    private void Insert(T item)
    {
        if (slots.ContainsKey(item))
        {
            return;
        }
        slots[item] = items.Count;
        items.Add(item);
    }

    private void Delete(T item)
    {
        if (!slots.Remove(item, out int slot))
        {
            return;
        }
        int last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            slots[moved] = slot;
        }
        items.RemoveAt(last);
    }
}
