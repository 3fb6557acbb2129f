using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its hooks in this order: <see cref="Awake"/>
/// once (when created on an active object, or when its object first becomes active),
/// <see cref="OnEnable"/> each time it becomes live, <see cref="Start"/> once before its first frame
/// step, then <see cref="FixedUpdate"/> every physics step, <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, contact hooks during physics steps,
/// <see cref="OnDisable"/> when it stops being live and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached yet.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>A disabled component gets no frame or physics steps; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (sceneObject != null && !IsDestroyed)
            {
                sceneObject.Scene.ReconcileComponent(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsLive { get; set; }

    internal bool IsStarted { get; set; }

    internal bool StartPending { get; set; }

    internal long CreationOrder { get; set; }

    internal HookSet Hooks { get; private set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine hosted by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Scene.Runtime.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine no caller keeps a handle to (it cannot be stopped alone, only with
    /// <see cref="StopAllRoutines"/> or its host); its bookkeeping is reused once it ends, so starting
    /// one allocates nothing of the engine's.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => SceneObject.Scene.Runtime.Routines.Run(this, routine);

    /// <summary>
    /// Stops <paramref name="previous"/> (a handle only this caller keeps, or null) and starts
    /// <paramref name="routine"/>, reusing the handle where it can: the same as
    /// <see cref="StopRoutine"/> then <see cref="StartRoutine"/>, without new bookkeeping. Keep the
    /// returned handle in place of the old one.
    /// </summary>
    public Routine RestartRoutine(Routine? previous, IEnumerator routine) =>
        SceneObject.Scene.Runtime.Routines.Restart(previous, this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            SceneObject.Scene.Runtime.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => SceneObject.Scene.Runtime.Routines.StopAll(this);

    public override string ToString() => $"{(sceneObject == null ? "?" : sceneObject.Name)} ({GetType().Name})";

    protected static void Destroy(SceneObject? obj, float delaySeconds = 0f) => SceneObject.Destroy(obj, delaySeconds);

    /// <summary>Removes a component from its object at the end of the frame.</summary>
    protected static void Destroy(Component? component)
    {
        if (component != null && component.sceneObject != null)
        {
            component.sceneObject.Scene.Destroy(component);
        }
    }

    protected static SceneObject Instantiate(Prefab prefab, Transform? parent = null) => SceneObject.Instantiate(prefab, parent);

    protected static T? FindObjectOfType<T>()
        where T : class => SceneObject.FindObjectOfType<T>();

    protected static T[] FindObjectsOfType<T>()
        where T : class => SceneObject.FindObjectsOfType<T>();

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A solid body of this object (or of the touched one) met another one.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Another collider entered a trigger of this object (or this object's collider entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application is about to quit; objects are destroyed after this.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Bind(SceneObject owner)
    {
        sceneObject = owner;
        Hooks = HookSets.For(GetType());
    }

    /// <summary>Which per-step hooks a component type overrides, so idle ones cost nothing per frame.</summary>
    [Flags]
    internal enum HookSet
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }
}

internal static class HookSets
{
    private static readonly Dictionary<Type, Component.HookSet> Cache = [];

    public static Component.HookSet For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var set))
            {
                return set;
            }
            set = Component.HookSet.None;
            if (Overrides(type, nameof(Component.Update)))
            {
                set |= Component.HookSet.Update;
            }
            if (Overrides(type, nameof(Component.FixedUpdate)))
            {
                set |= Component.HookSet.FixedUpdate;
            }
            if (Overrides(type, nameof(Component.LateUpdate)))
            {
                set |= Component.HookSet.LateUpdate;
            }
            Cache[type] = set;
            return set;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
