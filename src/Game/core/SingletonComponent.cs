/// <summary>
/// Base of a scene component of which one instance is wanted, reached through <see cref="Instance"/>:
/// the one in the scene, or a new one on a host object made on first use. Once any component of
/// type T has been destroyed (as at shutdown), <see cref="Instance"/> yields null for good, so that
/// code running during teardown cannot bring a fresh instance back to life.
/// </summary>
/// <typeparam name="T">The deriving component type itself.</typeparam>
public abstract class SingletonComponent<T> : Component
    where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static SingletonComponent()
    {
        // Each application starts unbound; a test process boots many.
        ApplicationStatics.Register(() =>
        {
            _instance = null;
            applicationIsQuitting = false;
        });
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                return null;
            }
            lock (_lock)
            {
                if (!_instance.Exists())
                {
                    _instance = SceneObject.FindObjectOfType<T>();
                    var all = SceneObject.FindObjectsOfType<T>();
                    if (all.Length >= 2)
                    {
                        SceneObject.DontDestroyOnLoad(_instance!.SceneObject);
                        return _instance;
                    }
                    if (_instance == null)
                    {
                        var host = new SceneObject();
                        _instance = host.AddComponent<T>();
                        host.Name = "(singleton) " + typeof(T).FullName;
                        SceneObject.DontDestroyOnLoad(host);
                    }
                }
                return _instance;
            }
        }
    }

    protected sealed override void OnDestroy()
    {
        applicationIsQuitting = true;
    }
}
