namespace Engine;

/// <summary>
/// The scene tree of one runtime: its root objects, every live component in creation order, the
/// lists of components that take frame and physics steps, and the pending starts and destroys.
/// </summary>
public sealed class Scene
{
    // Room from the start for what a statue's crash and unload put in them (its chunks become roots
    // when they break off and are destroyed together, each with its components), twice over for the
    // old and the new statue.
    private const int LoadRoom = 512;
    private readonly List<SceneObject> roots = new(LoadRoom);
    private readonly List<Component> components = [];
    private readonly StepList updates = new();
    private readonly StepList fixedUpdates = new();
    private readonly StepList lateUpdates = new();
    private readonly List<Component> pendingStarts = [];
    private readonly List<Component> reconcileComponents = [];
    private readonly List<Transform> reconcileChildren = [];
    private readonly List<SceneObject> destroyQueue = new(LoadRoom);
    private readonly List<Component> componentDestroyQueue = [];
    private readonly List<SceneObject> objectBatch = new(LoadRoom);
    private readonly List<Component> componentBatch = new(LoadRoom);
    private readonly List<SceneObject> destroyTree = new(LoadRoom);
    private readonly List<Component> destroyComponents = new(64);
    private readonly List<(SceneObject Target, double DueTime)> delayedDestroys = [];
    private long nextOrder;
    private int constructionDepth;
    private bool componentsCompactionNeeded;

    internal Scene(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    // Made with the scene (the runtime makes a static one only at its first use: in a ride).
    private readonly Predicate<Component> isDestroyedComponent = static c => c.IsDestroyed;
    private readonly Action<Component> disableHook = static x => x.OnDisable();
    private readonly Action<Component> destroyHook = static x => x.OnDestroy();

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Number of components registered and not destroyed (for diagnostics and tests).</summary>
    public int ComponentCount => components.Count(c => !c.IsDestroyed);

    internal void Register(SceneObject obj)
    {
        obj.CreationOrder = nextOrder++;
        roots.Add(obj);
    }

    internal void Register(Component component)
    {
        component.CreationOrder = nextOrder++;
        components.Add(component);
    }

    internal void OnReparented(SceneObject obj, bool nowRoot)
    {
        if (nowRoot)
        {
            if (!roots.Contains(obj))
            {
                roots.Add(obj);
            }
        }
        else
        {
            roots.Remove(obj);
        }
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    // ---- Lifecycle ------------------------------------------------------------------------------

    /// <summary>Brings every component of <paramref name="obj"/> and below in line with its active state.</summary>
    internal void Reconcile(SceneObject obj)
    {
        if (constructionDepth > 0 || obj.IsDestroyed)
        {
            return;
        }
        // Hooks may add or remove components and children while this runs, so each level works on a
        // snapshot of its own; the snapshots share two stacks instead of new arrays, since a screen
        // switched on or off walks hundreds of objects.
        int first = reconcileComponents.Count;
        reconcileComponents.AddRange(obj.ComponentList);
        int end = reconcileComponents.Count;
        try
        {
            for (int i = first; i < end; i++)
            {
                ReconcileComponent(reconcileComponents[i]);
            }
        }
        finally
        {
            reconcileComponents.RemoveRange(first, end - first);
        }
        bool active = obj.ActiveInHierarchy;
        if (!active)
        {
            Runtime.Routines.StopAllOn(obj);
        }
        first = reconcileChildren.Count;
        reconcileChildren.AddRange(obj.Transform.Children);
        end = reconcileChildren.Count;
        try
        {
            for (int i = first; i < end; i++)
            {
                // A child that is inactive itself keeps its state whatever its parent does.
                var child = reconcileChildren[i].SceneObject;
                if (child.ActiveSelf)
                {
                    Reconcile(child);
                }
            }
        }
        finally
        {
            reconcileChildren.RemoveRange(first, end - first);
        }
    }

    internal void ReconcileComponent(Component c)
    {
        if (constructionDepth > 0 || c.IsDestroyed)
        {
            return;
        }
        var obj = c.SceneObject;
        if (obj.ActiveInHierarchy && !c.IsAwake)
        {
            c.IsAwake = true;
            Invoke(c, static x => x.Awake(), "Awake");
        }
        bool shouldBeLive = !c.IsDestroyed && c.Enabled && obj.ActiveInHierarchy;
        if (shouldBeLive && !c.IsLive)
        {
            c.IsLive = true;
            AddToStepLists(c);
            if (!c.IsStarted && !c.StartPending)
            {
                c.StartPending = true;
                pendingStarts.Add(c);
            }
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
        else if (!shouldBeLive && c.IsLive)
        {
            c.IsLive = false;
            RemoveFromStepLists(c);
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Runs the start hook of every live component that has not started yet.</summary>
    internal void RunPendingStarts()
    {
        // Starts may create more components; those start in the same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.IsDestroyed || c.IsStarted)
            {
                continue;
            }
            if (!c.IsLive)
            {
                // Not live any more: it starts when it next becomes live.
                c.StartPending = false;
                continue;
            }
            c.IsStarted = true;
            c.StartPending = false;
            Invoke(c, static x => x.Start(), "Start");
        }
        pendingStarts.Clear();
    }

    internal void RunUpdates() => RunSteps(updates, static c => c.Update(), "Update");

    internal void RunFixedUpdates() => RunSteps(fixedUpdates, static c => c.FixedUpdate(), "FixedUpdate");

    internal void RunLateUpdates() => RunSteps(lateUpdates, static c => c.LateUpdate(), "LateUpdate");

    internal void SendApplicationPause(bool paused)
    {
        foreach (var c in components.ToArray())
        {
            if (c.IsLive)
            {
                Invoke(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
            }
        }
    }

    internal void SendApplicationQuit()
    {
        foreach (var c in components.ToArray())
        {
            if (c.IsLive)
            {
                Invoke(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
            }
        }
    }

    /// <summary>Calls a hook, logging instead of throwing so that one faulty component cannot stop the game.</summary>
    internal void Invoke(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Runtime.ReportException(e, $"{c.GetType().Name}.{hookName} on '{c.SceneObject.Name}'");
        }
    }

    private void RunSteps(StepList list, Action<Component> hook, string hookName)
    {
        // Components added during the pass wait for the next one; removed ones are skipped.
        int count = list.Items.Count;
        list.Iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = list.Items[i];
                if (c == null || !c.IsLive || !c.IsStarted)
                {
                    continue;
                }
                try
                {
                    hook(c);
                }
                catch (Exception e)
                {
                    Runtime.ReportException(e, $"{c.GetType().Name}.{hookName} on '{c.SceneObject.Name}'");
                }
            }
        }
        finally
        {
            list.Iterating--;
            list.CompactIfIdle();
        }
    }

    private void AddToStepLists(Component c)
    {
        if ((c.Hooks & Component.HookSet.Update) != 0)
        {
            updates.Add(c);
        }
        if ((c.Hooks & Component.HookSet.FixedUpdate) != 0)
        {
            fixedUpdates.Add(c);
        }
        if ((c.Hooks & Component.HookSet.LateUpdate) != 0)
        {
            lateUpdates.Add(c);
        }
    }

    private void RemoveFromStepLists(Component c)
    {
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
    }

    // ---- Creation -------------------------------------------------------------------------------

    internal SceneObject Instantiate(Prefab prefab, Transform? parent)
    {
        SceneObject root;
        constructionDepth++;
        try
        {
            root = prefab.Build();
            if (parent != null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
        }
        finally
        {
            constructionDepth--;
        }
        if (constructionDepth == 0)
        {
            Reconcile(root);
        }
        return root;
    }

    /// <summary>
    /// Builds objects without waking them: creation hooks run when the scope ends, after every field
    /// the builder sets is in place, the way a loaded scene or prefab wakes up.
    /// </summary>
    public IDisposable BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    private void EndConstruction()
    {
        constructionDepth--;
        if (constructionDepth == 0)
        {
            foreach (var root in roots.ToArray())
            {
                Reconcile(root);
            }
        }
    }

    // ---- Destruction ----------------------------------------------------------------------------

    internal void Destroy(SceneObject obj, float delaySeconds)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, Runtime.Clock.Time + delaySeconds));
        }
        else if (!destroyQueue.Contains(obj))
        {
            destroyQueue.Add(obj);
        }
    }

    internal void Destroy(Component component)
    {
        if (!component.IsDestroyed && !componentDestroyQueue.Contains(component))
        {
            componentDestroyQueue.Add(component);
        }
    }

    /// <summary>Runs the destroys that are due: those asked for this frame and delayed ones whose time has come.</summary>
    internal void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Runtime.Clock.Time;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].DueTime <= now)
                {
                    destroyQueue.Add(delayedDestroys[i].Target);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            // Each batch is taken out of its queue (hooks may queue more for the next round) into a
            // spare list kept for it; a hook that unloads a scene from inside gets a list of its own.
            if (componentDestroyQueue.Count > 0)
            {
                var batch = componentBatch.Count == 0 ? componentBatch : [];
                batch.AddRange(componentDestroyQueue);
                componentDestroyQueue.Clear();
                try
                {
                    foreach (var c in batch)
                    {
                        DestroyComponentNow(c);
                    }
                }
                finally
                {
                    batch.Clear();
                }
            }
            if (destroyQueue.Count > 0)
            {
                var batch = objectBatch.Count == 0 ? objectBatch : [];
                batch.AddRange(destroyQueue);
                destroyQueue.Clear();
                try
                {
                    foreach (var obj in batch)
                    {
                        DestroyNow(obj);
                    }
                }
                finally
                {
                    batch.Clear();
                }
            }
        }
        if (componentsCompactionNeeded)
        {
            components.RemoveAll(isDestroyedComponent);
            componentsCompactionNeeded = false;
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // The whole tree goes together: first every component stops being live, then each is destroyed,
        // parents before children. Hooks may destroy more (even at once, from inside this), so the
        // tree and each object's components are snapshots on shared stacks, as in Reconcile, instead
        // of new arrays for every object an unload takes out.
        int treeStart = destroyTree.Count;
        Collect(obj, destroyTree);
        int treeEnd = destroyTree.Count;
        try
        {
            for (int t = treeStart; t < treeEnd; t++)
            {
                int first = destroyComponents.Count;
                destroyComponents.AddRange(destroyTree[t].ComponentList);
                int end = destroyComponents.Count;
                try
                {
                    for (int i = first; i < end; i++)
                    {
                        var c = destroyComponents[i];
                        if (c.IsLive)
                        {
                            c.IsLive = false;
                            RemoveFromStepLists(c);
                            Invoke(c, disableHook, "OnDisable");
                        }
                    }
                }
                finally
                {
                    destroyComponents.RemoveRange(first, end - first);
                }
            }
            for (int t = treeStart; t < treeEnd; t++)
            {
                var o = destroyTree[t];
                Runtime.Routines.StopAllOn(o);
                int first = destroyComponents.Count;
                destroyComponents.AddRange(o.ComponentList);
                int end = destroyComponents.Count;
                try
                {
                    for (int i = first; i < end; i++)
                    {
                        var c = destroyComponents[i];
                        if (!c.IsDestroyed)
                        {
                            c.IsDestroyed = true;
                            if (c.IsAwake)
                            {
                                Invoke(c, destroyHook, "OnDestroy");
                            }
                        }
                    }
                }
                finally
                {
                    destroyComponents.RemoveRange(first, end - first);
                }
                o.IsDestroyed = true;
            }
        }
        finally
        {
            destroyTree.RemoveRange(treeStart, treeEnd - treeStart);
        }
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            parent.DetachChildForDestroy(obj.Transform);
        }
        roots.Remove(obj);
        componentsCompactionNeeded = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.IsLive)
        {
            c.IsLive = false;
            RemoveFromStepLists(c);
            Invoke(c, disableHook, "OnDisable");
        }
        Runtime.Routines.StopAll(c);
        c.IsDestroyed = true;
        if (c.IsAwake)
        {
            Invoke(c, destroyHook, "OnDestroy");
        }
        c.SceneObject.RemoveComponent(c);
        componentsCompactionNeeded = true;
    }

    /// <summary>Destroys every root not marked to survive scene loads.</summary>
    internal void UnloadAllExceptKept()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.KeepOnSceneLoad)
            {
                DestroyNow(root);
            }
        }
        ProcessDestroys();
    }

    internal void DestroyEverything()
    {
        foreach (var root in roots.ToArray())
        {
            DestroyNow(root);
        }
        destroyQueue.Clear();
        delayedDestroys.Clear();
        componentDestroyQueue.Clear();
        components.RemoveAll(isDestroyedComponent);
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, into);
        }
    }

    // ---- Queries --------------------------------------------------------------------------------

    internal T? FindFirst<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                return match;
            }
        }
        return null;
    }

    internal T[] FindAll<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                list.Add(match);
            }
        }
        return list.ToArray();
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var root in roots)
        {
            var found = FindByName(root, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var child in obj.Transform.Children)
        {
            var found = FindByName(child.SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private sealed class ConstructionScope(Scene scene) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                scene.EndConstruction();
            }
        }
    }

    /// <summary>A list that can lose members while it is being walked: removals leave holes until the walk ends.</summary>
    private sealed class StepList
    {
        // Made with the list (the runtime makes a static one only at its first use: in a ride).
        private readonly Predicate<Component?> isHole = static c => c == null;

        public readonly List<Component?> Items = [];
        public int Iterating;
        private bool holes;

        public void Add(Component c) => Items.Add(c);

        public void Remove(Component c)
        {
            int i = Items.IndexOf(c);
            if (i < 0)
            {
                return;
            }
            if (Iterating > 0)
            {
                Items[i] = null;
                holes = true;
            }
            else
            {
                Items.RemoveAt(i);
            }
        }

        public void CompactIfIdle()
        {
            if (Iterating == 0 && holes)
            {
                Items.RemoveAll(isHole);
                holes = false;
            }
        }
    }
}
