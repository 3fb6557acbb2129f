namespace Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, a layer, an active flag, a transform and its components.
/// Created objects join the current runtime's scene at once.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public SceneObject(string name = "SceneObject")
        : this(Runtime.Current.Scene, name)
    {
    }

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        scene.Register(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives <see cref="Runtime.LoadScene"/>; set on the root of a kept tree.</summary>
    public bool KeepOnSceneLoad { get; set; }

    internal List<Component> ComponentList => components;

    internal long CreationOrder { get; set; }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type} is not a component.", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type T, allocating nothing once it has grown.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                list.Add(match);
            }
        }
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Components of type T on this object and below it, depth first, parents before children.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    /// <summary>Creates an instance of a prefab, optionally under a parent, keeping the prefab's local pose.</summary>
    public static SceneObject Instantiate(Prefab prefab, Transform? parent = null) =>
        Runtime.Current.Scene.Instantiate(prefab, parent);

    /// <summary>Destroys an object with its children at the end of the frame, or after a delay of game time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj != null)
        {
            obj.Scene.Destroy(obj, delaySeconds);
        }
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj != null)
        {
            obj.Scene.DestroyNow(obj);
        }
    }

    public static void DontDestroyOnLoad(SceneObject obj) => obj.Transform.Root.SceneObject.KeepOnSceneLoad = true;

    /// <summary>First component of type T on an active object, in creation order.</summary>
    public static T? FindObjectOfType<T>()
        where T : class => Runtime.Current.Scene.FindFirst<T>();

    /// <summary>All components of type T on active objects, in creation order.</summary>
    public static T[] FindObjectsOfType<T>()
        where T : class => Runtime.Current.Scene.FindAll<T>();

    public static SceneObject? Find(string name) => Runtime.Current.Scene.FindByName(name);

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (ActiveInHierarchy != wasActive)
        {
            Scene.Reconcile(this);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        }
        component.Bind(this);
        components.Add(component);
        Scene.Register(component);
        Scene.ReconcileComponent(component);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                list.Add(match);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}

public static class SceneObjectExtensions
{
    /// <summary>True for an object that is set and not destroyed (a destroyed one counts as missing).</summary>
    public static bool Exists(this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>True for a component that is set and not destroyed.</summary>
    public static bool Exists(this Component? component) => component != null && !component.IsDestroyed;
}
