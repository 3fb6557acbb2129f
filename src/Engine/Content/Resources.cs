namespace Engine;

/// <summary>A template of a scene-object tree: its builder makes a fresh tree on every instantiation.</summary>
public sealed class Prefab(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build() => build();

    public override string ToString() => $"Prefab {Name}";
}

/// <summary>A load under way; it completes at a physics step, never sooner than the next one.</summary>
public sealed class ResourceRequest
{
    internal ResourceRequest(string path, long requestedAtStep)
    {
        Path = path;
        RequestedAtStep = requestedAtStep;
    }

    public string Path { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The loaded asset, or null for a missing path (known once <see cref="IsDone"/>).</summary>
    public object? Asset { get; internal set; }

    internal long RequestedAtStep { get; }

    internal Task<object?>? Decoding { get; set; }
}

/// <summary>
/// Resources by path: prefab builders registered in code, and asset files under the asset roots
/// ("Sound/Win" → assets/Sound/Win.wav), decoded by the decoder registered for their extension.
/// Loaded file assets are cached by path.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Prefab> prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string, object>> decoders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, object> fileCache = new(StringComparer.Ordinal);
    private readonly List<string> assetRoots = [];
    private readonly List<ResourceRequest> pending = [];

    /// <summary>
    /// A file load completes at the first step it may, its decode waited for if it has not finished:
    /// loads then take the same steps in every process, however loaded the machine is. The headless
    /// host sets it; a window keeps decodes off its frames.
    /// </summary>
    public bool DecodesCompleteOnTime { get; set; }

    public void RegisterPrefab(string path, Func<SceneObject> build) => prefabs[path] = new Prefab(path, build);

    /// <summary>Registers how to turn a file with this extension (".wav") into an asset; may run off the main thread.</summary>
    public void RegisterDecoder(string extension, Func<string, object> decode) => decoders[extension] = decode;

    public void AddAssetRoot(string directory) => assetRoots.Add(Path.GetFullPath(directory));

    public bool Exists(string path) => prefabs.ContainsKey(path) || FindFile(path) != null;

    public IEnumerable<string> PrefabPaths => prefabs.Keys;

    /// <summary>Loads at once; a missing path gives null and an error line.</summary>
    public object? Load(string path)
    {
        if (prefabs.TryGetValue(path, out var prefab))
        {
            return prefab;
        }
        lock (fileCache)
        {
            if (fileCache.TryGetValue(path, out var cached))
            {
                return cached;
            }
        }
        var file = FindFile(path);
        if (file == null)
        {
            Log.Error($"Resource not found: {path}");
            return null;
        }
        return DecodeAndCache(path, file);
    }

    public T? Load<T>(string path)
        where T : class
    {
        var asset = Load(path);
        if (asset != null && asset is not T)
        {
            Log.Error($"Resource {path} is a {asset.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }
        return asset as T;
    }

    /// <summary>Starts a load; a file decodes on a worker thread, and the request completes at a later physics step.</summary>
    public ResourceRequest LoadAsync(string path, long currentStep)
    {
        var request = new ResourceRequest(path, currentStep);
        if (!prefabs.ContainsKey(path))
        {
            bool cached;
            lock (fileCache)
            {
                cached = fileCache.ContainsKey(path);
            }
            if (!cached)
            {
                var file = FindFile(path);
                if (file != null)
                {
                    request.Decoding = Task.Run(() => (object?)DecodeAndCache(path, file));
                }
            }
        }
        pending.Add(request);
        return request;
    }

    /// <summary>
    /// Decodes every file under the asset roots that has a decoder into the cache now, several at
    /// once on worker threads, so that later loads of them (at once or asynchronously) find them
    /// decoded. The window host does this before its clock starts: an asynchronous load of a file
    /// still decoding waits a frame or more for it, so a boot that loads its sounds one by one
    /// would take more steps in a window than its waits need. A file that fails to decode is left
    /// to the load that asks for it, which reports it.
    /// </summary>
    public void DecodeAllFiles()
    {
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in assetRoots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                if (decoders.ContainsKey(Path.GetExtension(file)))
                {
                    paths.Add(Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace(Path.DirectorySeparatorChar, '/'));
                }
            }
        }
        var work = new List<(string Path, string File, Func<string, object> Decode)>();
        foreach (var path in paths)
        {
            lock (fileCache)
            {
                if (fileCache.ContainsKey(path))
                {
                    continue;
                }
            }
            // The file a load of this path would find (the first root that has it).
            if (FindFile(path) is string file)
            {
                work.Add((path, file, decoders[Path.GetExtension(file)]));
            }
        }
        Parallel.ForEach(work, item =>
        {
            object asset;
            try
            {
                asset = item.Decode(item.File);
            }
            catch (Exception)
            {
                return;
            }
            lock (fileCache)
            {
                fileCache.TryAdd(item.Path, asset);
            }
        });
    }

    /// <summary>Completes the requests that are ready; called by the loop after each physics step.</summary>
    internal void CompleteRequests(long stepIndex)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (r.RequestedAtStep >= stepIndex || (r.Decoding is { IsCompleted: false } && !DecodesCompleteOnTime))
            {
                continue;
            }
            // Result waits for a decode still under way (only when decodes complete on time).
            r.Asset = r.Decoding != null ? r.Decoding.Result : Load(r.Path);
            r.IsDone = true;
            pending.RemoveAt(i--);
        }
    }

    private object? DecodeAndCache(string path, string file)
    {
        if (!decoders.TryGetValue(Path.GetExtension(file), out var decode))
        {
            Log.Error($"Resource {path}: no decoder for {Path.GetExtension(file)} files");
            return null;
        }
        try
        {
            var asset = decode(file);
            lock (fileCache)
            {
                fileCache[path] = asset;
            }
            return asset;
        }
        catch (Exception e)
        {
            Log.Error($"Resource {path} could not be decoded: {e.Message}");
            return null;
        }
    }

    private string? FindFile(string path)
    {
        // Paths are relative names inside the asset roots; nothing may reach outside them.
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/', '\\').Any(part => part is ".." or "."))
        {
            return null;
        }
        foreach (var root in assetRoots)
        {
            var directory = Path.GetDirectoryName(Path.Combine(root, path))!;
            if (!Directory.Exists(directory))
            {
                continue;
            }
            string stem = Path.GetFileName(path);
            foreach (var candidate in Directory.EnumerateFiles(directory, stem + ".*"))
            {
                if (Path.GetFileNameWithoutExtension(candidate) == stem && decoders.ContainsKey(Path.GetExtension(candidate)))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}

/// <summary>Resources by path as the components see them.</summary>
public static class Resources
{
    public static object? Load(string path) => Runtime.Current.Resources.Load(path);

    public static T? Load<T>(string path)
        where T : class => Runtime.Current.Resources.Load<T>(path);

    public static ResourceRequest LoadAsync(string path)
    {
        var clock = Runtime.Current.Clock;
        // Asked for inside a step (its hooks or contacts), the step under way would end it too soon:
        // the load must see a whole step after the request.
        return Runtime.Current.Resources.LoadAsync(path, clock.PhysicsStepCount + (clock.StepUnderWay ? 1 : 0));
    }
}
